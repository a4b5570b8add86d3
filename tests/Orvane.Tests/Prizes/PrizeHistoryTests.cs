/*
 * Checks how prizes are split between the open list and the history, and how the history is paged.
 * Rewards are seeded on the server with chosen expiry times, and the client's lists are read after
 * its listeners and the last history refresh have caught up. UpdateHistoricalPrizes asks for the
 * next page with true and starts over with false. The last test follows the open list across a
 * sign-out and a new sign-in.
 */
namespace Orvane.Tests.Prizes;

using Orvane.Testing.Payouts;
using Orvane.UI.Arcade.Sections;

/// <summary>The open prizes and the paged history of claimed and expired ones, read from the real document database.</summary>
public sealed class PrizeHistoryTests : PrizesRigTest
{
    [Fact]
    public async Task Without_prizes_nothing_is_claimable()
    {
        // With no open prize there is nothing to count down to, and the remaining time reads "0s".
        await Rig.StepUntil(() => Rig.Prizes.ExpiryTimeRemaining.Value == "0s");
        Assert.Equal((0L, (string?)null), (Rig.Prizes.UnclaimedSats.Value, Rig.Prizes.LatestPrizeWon?.RewardId));
        Assert.Empty(Rig.Prizes.CurrentUnclaimedPrizes);
    }

    [Fact]
    public async Task The_history_pages_by_three_latest_expiry_first_and_a_request_for_more_adds_the_rest()
    {
        var days = await SeedHistoryAsync();
        // This prize expires after all the seeded ones, so it would head the history if open
        // prizes were let in.
        var open = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 50, expiresAtMs: At(days: 5), cancellationToken: Ct);
        // The open list and the history load separately, and a finished refresh alone does not
        // prove that the rows have arrived.
        await Rig.StepUntil(() => Rig.Prizes.CurrentUnclaimedPrizes.Count == 1 && Settled() && Rows().Count == 3);

        Assert.Equal([days[4], days[3], days[2]], Rows());
        Assert.True(Latest(Rig.Prizes.HasMoreHistoricalPrizes));
        Assert.Equal(open, Rig.Prizes.LatestPrizeWon!.RewardId);
        Assert.Equal(50, Rig.Prizes.UnclaimedSats.Value);
        // Five days remain exactly at seeding; as soon as the clock has moved on a little, the
        // display drops to "4d 23h".
        Assert.Contains(Rig.Prizes.ExpiryTimeRemaining.Value, new[] { "5d", "4d 23h" });

        Rig.OnMainThread(() => Rig.Prizes.UpdateHistoricalPrizes(true));
        await Rig.StepUntil(() => Settled() && Rows().Count == 6);

        // The second page is added below the first: three rows and the remaining three make six,
        // ordered by expiry from four days ahead to two days past.
        Assert.Equal([days[4], days[3], days[2], days[1], days[-1], days[-2]], Rows());
        Assert.False(Latest(Rig.Prizes.HasMoreHistoricalPrizes));
        var states = Rig.OnMainThread(() => Rig.Prizes.History.PrizeControllers.Value.Select(r => r.State.Value).ToList());
        Assert.Equal([.. Enumerable.Repeat(PrizeHistoryCellController.PrizeState.Claimed, 4), PrizeHistoryCellController.PrizeState.Expired, PrizeHistoryCellController.PrizeState.Expired], states);
    }

    [Fact]
    public async Task A_restart_drops_a_request_for_more_made_before_it()
    {
        await SeedHistoryAsync();
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 50, expiresAtMs: At(days: 5), cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.CurrentUnclaimedPrizes.Count == 1 && Settled() && Rows().Count == 3);
        var first = Rows();

        // Both calls run in one action on the main thread, so no frame passes between them and the
        // restart meets a request that is still outstanding.
        Rig.OnMainThread(() =>
        {
            Rig.Prizes.UpdateHistoricalPrizes(true);
            Rig.Prizes.UpdateHistoricalPrizes(false);
        });
        await Rig.StepUntil(Settled);

        // Had the dropped request still been applied, there would be six rows here and nothing
        // more to fetch.
        Assert.Equal(first, Rows());
        Assert.True(Latest(Rig.Prizes.HasMoreHistoricalPrizes));
    }

    [Fact]
    public async Task After_a_sign_out_the_open_list_keeps_its_rows_until_the_next_players_first_snapshot()
    {
        var first = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 80, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.CurrentUnclaimedPrizes.Count == 1);
        // Kept so that the end of the test can show that the row itself is gone from the next
        // player's list.
        var row = Rig.OnMainThread(() => Rig.Prizes.CurrentUnclaimedPrizes[0]);

        Rig.OnMainThread(Rig.Auth.Auth.SignOutUser);
        await Rig.StepUntil(() => !Rig.Auth.Auth.User.UserData.Value.IsSignedIn);
        // Gives the client time to clear the list, so that the check below would catch it.
        Rig.Auth.Host.Step(30);
        Assert.Equal([first], Rig.OnMainThread(() => Rig.Prizes.CurrentUnclaimedPrizes.Select(r => r.RewardId).ToList()));

        await Rig.Cloud.SignInAsync();
        // Rig.Uid is read again after the new sign-in, so the reward goes to the player who is
        // signed in now.
        var second = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 90, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.CurrentUnclaimedPrizes.Select(r => r.RewardId).SequenceEqual([second]));
        Assert.DoesNotContain(row, Rig.Prizes.CurrentUnclaimedPrizes);
        // The sum must drop the 80 sats of the player before and not add them to the 90.
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 90);
    }

    /// <summary>
    /// A negative number of days gives a time in the past, which makes a seeded prize expired from
    /// the start.
    /// </summary>
    private static long At(int days) => TimeUtilityNow().AddDays(days).ToUnixTimeMilliseconds();

    /// <summary>
    /// Uses the program's own clock, which the rig shares with the server, so both sides agree on
    /// what has expired.
    /// </summary>
    private static DateTimeOffset TimeUtilityNow() => Orvane.Core.TimeUtility.Clock.GetUtcNow();

    /// <summary>
    /// Looks only at the latest refresh, so call it after the update that is to be awaited.
    /// </summary>
    private bool Settled() => Rig.Prizes.History.LastRefresh.IsCompleted;

    private List<string> Rows() => Rig.OnMainThread(() => Rig.Prizes.History.PrizeControllers.Value.Select(r => r.RewardId).ToList());

    /// <summary>Four claimed prizes expiring in 1..4 days and two expired 1 and 2 days ago, by their day.</summary>
    private async Task<Dictionary<int, string>> SeedHistoryAsync()
    {
        var ids = new Dictionary<int, string>();
        // The status "withdrawn" puts these into the history as claimed although their expiry lies
        // ahead.
        foreach (var day in new[] { 1, 2, 3, 4 })
            ids[day] = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 100 * day, status: "withdrawn", expiresAtMs: At(day), cancellationToken: Ct);
        // No status is given here, so it is the past expiry alone that moves these two into the
        // history.
        foreach (var day in new[] { -1, -2 })
            ids[day] = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 10, expiresAtMs: At(day), cancellationToken: Ct);
        return ids;
    }
}
