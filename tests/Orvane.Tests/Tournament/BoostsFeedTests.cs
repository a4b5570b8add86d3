/*
 * Checks the jackpot boosts feed end to end: boosts are added on a local test server, the client's
 * feed follows them, and the tests read the list it ends up with. DrawWithBoosts prepares a draw
 * before FollowDraw attaches the client's listeners. StepUntil then runs host frames until live
 * data has arrived, and Listed reads the ids in display order, newest first. The last two tests
 * need no draw, as they cover only the thank-you text and the parsing of boost fields.
 */
namespace Orvane.Tests.Tournament;

using Orvane.Boosts;
using Orvane.Core.Data;
using Orvane.Platform.Documents;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Tests.Core;

public sealed class BoostsFeedTests : DrawRigTest
{
    private CloudBoosts Feed => Rig.Boosts;

    private string[] Listed() => Rig.OnMainThread(() => Feed.CurrentBoosts.Value.Select(c => c.BoostId).ToArray());

    /// <summary>A draw whose boosts are the house's start boost and <paramref name="more"/> added in one instant.</summary>
    private async Task<(string EventId, List<string> Added)> DrawWithBoosts(int more, string? ownerUid = null)
    {
        await Rig.Server.RunJobsAsync(Ct);
        // Ending the draw publishes another event, so the id is read only after this call.
        await Rig.Server.EndDrawAsync(cancellationToken: Ct);
        var eventId = Rig.Server.PublishedEventId()!;
        var added = new List<string>();
        // Even indexes are anonymous, so added[0] always is. The list runs oldest to newest, the
        // reverse of the feed.
        for (var i = 0; i < more; i++)
            added.Add(await Rig.Server.AddBoostAsync(eventId, 100 + i, anonymous: i % 2 == 0, replyStringId: "thanks_1", ownerUid: ownerUid, cancellationToken: Ct));
        return (eventId, added);
    }

    [Fact]
    public async Task Boosts_of_one_instant_page_ten_at_a_time_with_nothing_lost_or_repeated()
    {
        var (_, added) = await DrawWithBoosts(11);
        await Rig.SignInAnonymously();
        var more = true;
        BoostData? last = null;
        Rig.FollowDraw();
        Rig.Auth.Host.OnMainThread(() =>
        {
            Feed.HasMoreBoosts.Subscribe(v => more = v);
            Feed.LastBoost.Subscribe(v => last = v);
        });

        // Eleven added boosts and the start boost make 12: a first page of 10, then a page of 2
        // that clears HasMoreBoosts.
        await Rig.StepUntil(() => Listed().Length == 10 && more);
        // LastBoost is the most recent boost, found at the top of the list and not at its end.
        Assert.Equal(added[^1], last!.BoostId);
        await Rig.Run(() => Feed.ShowMoreBoosts());

        var listed = Listed();
        Assert.Equal(12, listed.Length);
        Assert.Equal(12, listed.Distinct().Count());
        Assert.Equal([.. Enumerable.Reverse(added), "start"], listed);
        Assert.False(more);
        Assert.Equal(BoostData.BoostType.Start, Rig.OnMainThread(() => Feed.CurrentBoosts.Value[^1].Data!.Type));
    }

    [Fact]
    public async Task A_new_boost_starts_the_list_over_reusing_the_cells_still_listed()
    {
        var (eventId, _) = await DrawWithBoosts(11);
        await Rig.SignInAnonymously();
        Rig.FollowDraw();
        await Rig.StepUntil(() => Listed().Length == 10);
        await Rig.Run(() => Feed.ShowMoreBoosts());
        var before = Rig.OnMainThread(() => Feed.CurrentBoosts.Value.ToList());
        Assert.Equal(12, before.Count);

        var newest = await Rig.Server.AddBoostAsync(eventId, 5000, cancellationToken: Ct);

        await Rig.StepUntil(() => Listed().FirstOrDefault() == newest);
        var after = Rig.OnMainThread(() => Feed.CurrentBoosts.Value.ToList());
        // The list shrinks from 12 to one page: the new boost and the nine newest old ones. The
        // cells of added[1], added[0] and the start boost drop out and must be disposed, while the
        // nine kept ones must stay usable.
        Assert.Equal(10, after.Count);
        Assert.All(after.Skip(1), cell => Assert.Contains(cell, before));
        Assert.All(before.Except(after), cell => Assert.True(cell.IsDisposed));
        Assert.All(after, cell => Assert.False(cell.IsDisposed));
    }

    [Fact]
    public async Task A_page_that_a_new_snapshot_overtakes_is_dropped_so_no_boost_goes_missing()
    {
        var (eventId, added) = await DrawWithBoosts(11);
        await Rig.SignInAnonymously();
        Rig.FollowDraw();
        await Rig.StepUntil(() => Listed().Length == 10);

        // The gate holds back an answer already fetched, so the page keeps the data from before
        // the new boost.
        Rig.HeldPages.Hold();
        // The task is kept, not awaited, because it cannot finish until Release.
        var page = Rig.Auth.Host.OnMainThread(() => Feed.ShowMoreBoosts());
        Rig.Auth.Host.Step(10);
        var newest = await Rig.Server.AddBoostAsync(eventId, 5000, cancellationToken: Ct);
        await Rig.StepUntil(() => Listed().FirstOrDefault() == newest);
        Rig.HeldPages.Release();
        await Rig.StepUntil(() => page.IsCompleted);
        Rig.Auth.Host.Step(10);

        // The first list ended at added[1] and the held page carries added[0] and the start boost.
        // The new snapshot ends at added[2], so appending that page would skip added[1].
        Assert.Equal([newest, .. Enumerable.Reverse(added).Take(9)], Listed());
        await Rig.Run(() => Feed.ShowMoreBoosts());
        Assert.Equal([newest, .. Enumerable.Reverse(added), "start"], Listed());
    }

    [Fact]
    public async Task The_buyer_shows_their_name_and_the_feed_keeps_its_content_without_an_event()
    {
        // Sign-in comes first because the boost needs the player's uid as its owner.
        await Rig.SignInAnonymously();
        Rig.Server.MainDatabase().Set($"users/{Rig.Uid}/profile/vantorId", "maplefox");
        var (_, added) = await DrawWithBoosts(1, ownerUid: Rig.Uid);
        var eventId = Rig.Server.PublishedEventId()!;
        Rig.FollowDraw();
        await Rig.StepUntil(() => Listed().Length == 2);
        Assert.True(Rig.OnMainThread(() => Feed.CurrentBoosts.Value[0].Data!.IsAnonymous));

        // Passing true reveals the buyer: the boost turns from anonymous to named.
        var result = await Rig.Run(() => Feed.SetBoostAnonState(eventId, added[0], true));

        Assert.Equal(200, result.ResponseCode);
        // No page is requested here, so the name has to arrive through the live listener.
        await Rig.StepUntil(() => Rig.OnMainThread(() => Feed.CurrentBoosts.Value[0].Data!.VantorId) == "maplefox");
        Assert.False(Rig.OnMainThread(() => Feed.CurrentBoosts.Value[0].Data!.IsAnonymous));

        // another player's boost cannot be changed
        var foreign = await Rig.Server.AddBoostAsync(eventId, 100, anonymous: true, ownerUid: "someoneelse", cancellationToken: Ct);
        await Assert.ThrowsAsync<Orvane.Core.Requests.HttpException>(() => Rig.Run(() => Feed.SetBoostAnonState(eventId, foreign, true)));

        // With the published event gone, asking for more must neither throw nor empty the list,
        // which still holds the foreign boost, the player's own and the start boost.
        Rig.Server.MainDatabase().Remove("prizeDraws/pellam/0");
        await Rig.Run(() => Feed.ShowMoreBoosts());
        Rig.Auth.Host.Step(30);
        Assert.Equal(3, Listed().Length);
        Assert.Empty(Sinks.Analytics.Reports);
    }

    /// <summary>
    /// A key works with or without its panel prefix, and an unknown or empty one falls back to the
    /// generic text.
    /// </summary>
    [Theory]
    [InlineData("thanks_2", "You're a star. The jackpot grew!")]
    [InlineData("boosts_panel.thanks_2", "You're a star. The jackpot grew!")]
    [InlineData("nosuchkey", "Thank you for boosting the jackpot!")]
    [InlineData("boosts_panel.nosuchkey", "Thank you for boosting the jackpot!")]
    [InlineData("", "Thank you for boosting the jackpot!")]
    public void A_thank_you_text_is_the_boosts_own_or_the_generic_one(string replyStringId, string text) =>
        Assert.Equal(text, CloudBoosts.BoostThankYouMessage(replyStringId));

    [Fact]
    public void A_boost_is_anonymous_unless_it_says_false_and_an_unknown_type_reads_as_start()
    {
        BoostData Read(Dictionary<string, object?> fields) => new("b1", new FirestoreDataObject(fields));
        var now = Timestamp.FromDateTimeOffset(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

        // Leaves out both the anonymous flag and the name, which must read as anonymous with an
        // empty name rather than fail.
        var unsaid = Read(new() { ["amount"] = 10L, ["boostType"] = "iap", ["createdAt"] = now });
        var shown = Read(new() { ["anonymous"] = false, ["vantorId"] = "maple", ["amount"] = 10L, ["boostType"] = "gift", ["createdAt"] = now });

        Assert.Equal((true, "", BoostData.BoostType.Iap), (unsaid.IsAnonymous, unsaid.VantorId, unsaid.Type));
        Assert.Equal((false, "maple", BoostData.BoostType.Start), (shown.IsAnonymous, shown.VantorId, shown.Type));
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), shown.CreatedAt);
    }
}
