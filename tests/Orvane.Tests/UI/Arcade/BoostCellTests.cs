/*
 * Checks the texts that a boost produces, how its age is worded and when that age is refreshed,
 * along with the words for jackpot positions. Boosts are built from in-memory fields in the shape
 * of a stored document and given to a cell controller, whose values are then read without any UI.
 * Time moves only when the fake clock is advanced, and a cell notices it only when the ticker
 * provider is updated afterwards.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Orvane.Boosts;
using Orvane.Core;
using Orvane.Core.Data;
using Orvane.Platform.Documents;
using Orvane.UI.Arcade.Panels.DailyDraw;
using Orvane.UI.Arcade.Sections;

/// <summary>A boost cell's texts and its ticking, on a ticker of a fake clock; numbers in en-US.</summary>
public sealed class BoostCellTests : IDisposable
{
    /// <summary>
    /// Used both as the boosts' creation time and as the clock's start, so a new cell has an age of
    /// zero.
    /// </summary>
    private static readonly DateTimeOffset Made = new(2026, 12, 27, 9, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// en-US is set.
    /// </summary>
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;
    private readonly FakeTimeProvider _clock = new(Made);

    public BoostCellTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _previous;

    /// <summary>
    /// Builds a boost from document fields. The id comes from the amount, so two boosts of the same
    /// amount share an id.
    /// </summary>
    private static BoostData Boost(long amount, bool? anonymous = null, string vantorId = "maplefox", string type = "iap", string reply = "thanks_2")
    {
        var fields = new Dictionary<string, object?>
        {
            ["vantorId"] = vantorId,
            ["replyStringId"] = reply,
            ["amount"] = amount,
            ["boostType"] = type,
            ["createdAt"] = Timestamp.FromDateTimeOffset(Made),
        };
        // A null leaves the field out altogether, which is a different case from storing false.
        if (anonymous is { } a)
            fields["anonymous"] = a;
        return new BoostData("b-" + amount, new FirestoreDataObject(fields));
    }

    /// <summary>
    /// Columns are amount, anonymous flag, buyer id, type, reply key, the cell's three texts joined
    /// by "|", and the stats text. A reply key with no text of its own, such as "nosuchkey", falls
    /// back to the general thanks.
    /// </summary>
    public static TheoryData<long, bool?, string, string, string, string, string> Texts => new()
    {
        { 1, false, "maplefox", "iap", "thanks_2", "maplefox|1 sat|You're a star. The jackpot grew!", "Boosted 1 sat" },
        { 21000, false, "maplefox", "iap", "nosuchkey", "maplefox|21,000 sats|Thank you for boosting the jackpot!", "Boosted 21,000 sats" },
        // no "anonymous" field reads as anonymous; so does a shown boost without a buyer id
        { 500, null, "maplefox", "iap", "thanks_1", "Anonymous|500 sats|Thanks for making the pot bigger!", "Boosted 500 sats" },
        { 500, false, "", "iap", "", "Anonymous|500 sats|Thank you for boosting the jackpot!", "Boosted 500 sats" },
        // the house's start boost thanks in its own words whatever its reply id
        { 1, true, "house", "start", "thanks_1", "Anonymous|1 sat|Started today's jackpot. Good luck!", "Started with 1 sat" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_cell_shows_the_buyer_the_amount_and_the_thanks_and_the_stats_block_the_same_boost(long amount, bool? anonymous, string vantorId, string type,
        string reply, string cell, string boosted)
    {
        var boost = Boost(amount, anonymous, vantorId, type, reply);
        using var controller = new BoostCellController(boost, new TickerProvider(_clock).CreateTicker(1f));

        Assert.Equal(cell, $"{controller.VantorId.Value}|{controller.SatsValue.Value}|{controller.Message.Value}");
        Assert.Equal(boost.BoostId, controller.BoostId);
        // The type chooses the pair of text keys and the amount chooses within the pair: 1 takes
        // the "sat" text, 21000 the "sats" text.
        var iap = boost.Type == BoostData.BoostType.Iap;
        Assert.Equal(boosted, BoostCellController.SatsText(
            iap ? DailyDrawStatsSectionController.IapOneSatKey : DailyDrawStatsSectionController.StartOneSatKey,
            iap ? DailyDrawStatsSectionController.IapSatsKey : DailyDrawStatsSectionController.StartSatsKey, amount));
    }

    /// <summary>
    /// The cases sit on the edges: 59 seconds is still "Just now" and 60 is "1m". At most the two
    /// largest units are shown and the rest is cut, not rounded: 3 days, 5 hours and 42 minutes
    /// gives "3d 5h". A zero second unit is dropped, so two hours is "2h".
    /// </summary>
    [Theory]
    [InlineData(30, "Just now")]
    [InlineData(59, "Just now")]
    [InlineData(60, "1m")]
    [InlineData(61 * 60 + 59, "1h 1m")]
    [InlineData(2 * 3600, "2h")]
    [InlineData((3 * 24 + 5) * 3600 + 42 * 60, "3d 5h")]
    public void The_age_is_just_now_under_a_minute_then_whole_minutes_hours_and_days(int seconds, string text) =>
        Assert.Equal(text, BoostCellController.TimeSince(Made.UtcDateTime, Made.UtcDateTime.AddSeconds(seconds)));

    [Fact]
    public void The_age_follows_the_ticker_until_the_cell_is_disposed_and_an_absent_record_changes_nothing()
    {
        var tickers = new TickerProvider(_clock);
        var controller = new BoostCellController(Boost(10), tickers.CreateTicker(1f));
        var first = controller.Data;
        // An update without a record must keep the very same data object, not a copy or an empty
        // one.
        controller.Update(null);
        Assert.Same(first, controller.Data);

        _clock.Advance(TimeSpan.FromMinutes(5));
        // Advancing the clock does not refresh the text by itself; the one-second ticker has to be
        // driven past its interval too.
        tickers.Update(1f);
        Assert.Equal("5m", controller.TimeSinceBoost.Value);

        controller.Dispose();
        // The second call must do nothing and must not throw.
        controller.Dispose();
        _clock.Advance(TimeSpan.FromHours(1));
        tickers.Update(1f);
        // A cell still listening to the ticker would now read "1h 5m".
        Assert.Equal("5m", controller.TimeSinceBoost.Value);
        Assert.True(controller.IsDisposed);
        Assert.Equal("", new BoostCellController(null, tickers.CreateTicker(1f)).BoostId);
    }

    /// <summary>
    /// The index counts from zero, so the position is one more: 9 is "10th", the last one with a
    /// word, and 10 is plain "11".
    /// </summary>
    [Theory]
    [InlineData(0, "Jackpot")]
    [InlineData(1, "2nd")]
    [InlineData(9, "10th")]
    [InlineData(10, "11")]
    [InlineData(11, "12")]
    public void A_jackpot_position_has_its_word_up_to_the_tenth_then_its_number(int index, string text) =>
        Assert.Equal(text, DailyDrawPrizesSection.JackpotTierForIndex(index));
}
