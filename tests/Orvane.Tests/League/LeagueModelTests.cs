/*
 * Checks the client's league models in memory: the clock that splits a UTC day into periods,
 * promotion and relegation, league ordering, members and their attempts, the attempt description
 * and the default icon plugin. Where time matters, a FakeTimeProvider feeds a TickerProvider,
 * which feeds LeagueTime, which LeaguePlayers takes in turn, so a case fixes the moment exactly.
 * Server data is imitated with nested dictionaries wrapped in DataObject, whose numbers are given
 * as long values. Nothing is shared between the cases except the Utc helper, and the case that
 * sets the thread's culture puts it back.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Orvane.Core;
using Orvane.Core.Data;
using Orvane.League;
using Orvane.League.Utility;
using static Orvane.League.DailyGroupAttempt;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

namespace Orvane.Tests.League;

public sealed class LeagueModelTests
{
    /// <summary>
    /// AssumeUniversal reads text without an offset as UTC, and AdjustToUniversal keeps the result
    /// in UTC instead of turning it into the machine's local time. The DateTimeOffset built from it
    /// then has a zero offset wherever the run takes place.
    /// </summary>
    private static DateTime Utc(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Each period is eight hours long and its end is inclusive: 08:00:00 exactly is still First,
    /// and one tick later is Second. Midnight is the exception at the day's end, as it opens the
    /// new day with First and a full 24 hours left. The remaining time counts to the end of the
    /// day, not of the period, so 08:00:00 leaves 16 hours.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T07:59:59", LeagueTime.Period.First, "16:00:01")]
    [InlineData("2026-03-01T08:00:00", LeagueTime.Period.First, "16:00:00")]
    [InlineData("2026-03-01T08:00:00.0000001", LeagueTime.Period.Second, "15:59:59.9999999")]
    [InlineData("2026-03-01T16:00:00", LeagueTime.Period.Second, "08:00:00")]
    [InlineData("2026-03-01T23:59:59.5", LeagueTime.Period.Third, "00:00:00.5")]
    [InlineData("2026-03-02T00:00:00", LeagueTime.Period.First, "1.00:00:00")]
    public void The_period_and_the_time_left_follow_the_utc_clock_with_inclusive_bounds(string now, LeagueTime.Period period, string remaining)
    {
        // The clock is set before LeagueTime is built and no tick follows, so the values asserted
        // are the ones LeagueTime holds from construction.
        var clock = new FakeTimeProvider(new DateTimeOffset(Utc(now)));
        using var time = new LeagueTime(new TickerProvider(clock));

        Assert.Equal((period, TimeSpan.Parse(remaining, CultureInfo.InvariantCulture), now[..10]), (time.CurrentPeriod.Value, time.CurrentPeriodTimeRemaining.Value, time.CurrentDay.Value));
    }

    [Fact]
    public void Period_bounds_and_their_local_display()
    {
        var t = Utc("2026-03-01T10:00:00");
        // Third ends at the midnight that begins the next day, so its end carries the date of 2
        // March although the input lies on 1 March.
        Assert.Equal(Utc("2026-03-02T00:00:00"), LeagueTime.PeriodDateTime(t, LeagueTime.Period.Third).End);
        // Limbo has no hours of its own: its interval collapses to the given moment at both ends,
        // and its display text is empty.
        Assert.Equal((t, t), LeagueTime.PeriodDateTime(t, LeagueTime.Period.Limbo));
        Assert.Equal("", LeagueTime.PeriodIntervalDisplay(LeagueTime.Period.Limbo, t, TimeZoneInfo.Utc));
        Assert.Equal("4pm - 12am", LeagueTime.PeriodIntervalDisplay(LeagueTime.Period.Third, t, TimeZoneInfo.Utc));
        var minusFive = TimeZoneInfo.CreateCustomTimeZone("m5", TimeSpan.FromHours(-5), "m5", "m5");
        // First runs from 00:00 to 08:00 UTC. Five hours behind, that is 19:00 on the evening
        // before until 03:00, so the label crosses local midnight.
        Assert.Equal("7pm - 3am", LeagueTime.PeriodIntervalDisplay(LeagueTime.Period.First, t, minusFive));
    }

    /// <summary>
    /// Each letter is one position from 1 up: P promoted, R remains, X relegated. With 20 members
    /// and 4 relegated, positions 17 to 20 get X. With 4 members and 3 each way, positions 2 and 3
    /// fall in both zones and are promoted, which leaves only position 4 to go down.
    /// </summary>
    [Theory]
    [InlineData(20, 3, 4, "PPPRRRRRRRRRRRRRXXXX")]
    [InlineData(4, 3, 3, "PPPX")]
    [InlineData(5, 0, 0, "RRRRR")]
    public void Positions_are_promoted_remain_or_are_relegated_with_promotion_winning_an_overlap(int size, int promote, int relegate, string expected)
    {
        var transition = new LeaguesConfiguration.LeagueTransition(promote, relegate);
        var actions = string.Concat(Enumerable.Range(1, size).Select(p => transition.ActionForPosition(p, size) switch { LeagueAction.Promote => 'P', LeagueAction.Relegate => 'X', _ => 'R' }));
        Assert.Equal(expected, actions);
        // A position past the end of the group is treated like the last places: it is relegated if
        // the league relegates at all, and otherwise it remains.
        Assert.Equal(relegate > 0 ? LeagueAction.Relegate : LeagueAction.Remain, transition.ActionForPosition(size + 1, size));
    }

    [Fact]
    public void Leagues_are_listed_in_text_order_and_numbered_from_the_top()
    {
        // Eleven leagues are the fewest that give a two-digit number here, which is what makes
        // text order and numeric order differ: league10 sorts between league1 and league2.
        var data = Enumerable.Range(0, 11).ToDictionary(i => "league" + i, i => new LeagueUtility.LeagueConfigData
        {
            LeagueId = "id" + i,
            DisplayId = "league" + i,
            Rewards = new LeagueUtility.LeagueRewardsData { TicketMultiplier = 1 + i },
            Transitions = new Dictionary<string, LeagueUtility.LeagueTransitionsData> { ["members10"] = new() { Promote = 3, Relegate = 3 } },
        });
        var configuration = new LeaguesConfiguration(data);

        Assert.Equal(["league0", "league1", "league10", "league2"], configuration.Configuration.Take(4).Select(l => l.DisplayId));
        // The reverse list starts with league10, whereas simply turning the text order round would
        // start with league9. The two lists are therefore not mirror images of each other.
        Assert.Equal(("league10", "league0"), (configuration.ConfigurationReverseOrder[0].DisplayId, configuration.ConfigurationReverseOrder[^1].DisplayId));
        // League numbers are one-based and count down from the top league. An unknown id gets 11,
        // the same number as the bottom league, rather than an error.
        Assert.Equal((1, 11, 11), (configuration.LeagueNumberForId("id10"), configuration.LeagueNumberForId("id0"), configuration.LeagueNumberForId("none")));
        var unknown = configuration.ConfigForId("none");
        // An unknown id yields a usable neutral configuration: a multiplier of 1, and Remain even
        // for first place in a group of ten, which a configured league here would promote.
        Assert.Equal((1f, LeagueAction.Remain), (unknown.TicketMultiplier, unknown.TransitionForMemberCount(10).ActionForPosition(1, 10)));
        Assert.Throws<InvalidOperationException>(() => new LeaguesConfiguration(null));
        Assert.Equal((7, 0), (LeagueUtility.ExtractNumber("attempt7", "attempt"), LeagueUtility.ExtractNumber("bonus", "attempt")));
    }

    [Fact]
    public void A_record_posts_misses_and_counts_the_best_three_attempts()
    {
        var culture = CultureInfo.CurrentCulture;
        // The best-scores text groups thousands by the current culture, so "1,700" needs a fixed
        // one. The finally block restores the previous culture even when an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var member = new DailyGroupMember("u");
            member.SetMemberData(new DataObject(new Dictionary<string, object?> { ["vantorId"] = "ada", ["joinedAt"] = 1999L }));
            // An attempt with a score is posted, one with only a start time is missed, and one
            // without an entry is available. The list has nine slots, so attempt12 is dropped; had
            // it counted, its 9 would have replaced the 0 in the best three.
            member.SetRecord(new DataObject(new Dictionary<string, object?>
            {
                ["dailyBestScore"] = 4000L,
                ["attempts"] = new Dictionary<string, object?>
                {
                    ["attempt1"] = new Dictionary<string, object?> { ["score"] = 300L },
                    ["attempt2"] = new Dictionary<string, object?> { ["startedAt"] = 1L },
                    ["attempt5"] = new Dictionary<string, object?> { ["score"] = 1700L },
                    ["attempt12"] = new Dictionary<string, object?> { ["score"] = 9L },
                },
            }));

            Assert.Equal(
                [AttemptState.ScorePosted, AttemptState.Missed, AttemptState.Available, AttemptState.Available, AttemptState.ScorePosted, AttemptState.Available, AttemptState.Available, AttemptState.Available, AttemptState.Available],
                member.Attempts.Select(a => a.State));
            Assert.Equal((2000, "(1,700 + 300 + 0)"), member.AttemptBestScores);
            // The league score is the daily best plus the three best attempts: 4000 + 1700 + 300 +
            // 0 = 6000.
            Assert.Equal((6000, false, 1), (member.LeagueScore, member.IsFirstAttempt, member.MissedAttemptsCount));
            // joinedAt is in milliseconds and is cut down to whole seconds, so 1999 becomes second
            // 1 and not 2. Members who join within the same second therefore tie on their join
            // time.
            Assert.Equal(DateTime.UnixEpoch.AddSeconds(1), member.JoinedAt);
            // Each period owns three consecutive attempts, which gives Second the numbers 4 to 6.
            // Limbo owns none and returns null, so callers must check before enumerating.
            Assert.Equal([4, 5, 6], member.AttemptsForPeriod(LeagueTime.Period.Second)!.Select(a => a.AttemptNumber));
            Assert.Null(member.AttemptsForPeriod(LeagueTime.Period.Limbo));

            var nobody = new NullDailyGroupMember();
            // The null member shows its attempts as Missed but reports a missed count of 0, so the
            // count cannot be derived from the states here.
            Assert.Equal((true, 0, "(0, 0, 0)"), (nobody.Attempts.All(a => a.State == AttemptState.Missed), nobody.MissedAttemptsCount, nobody.AttemptBestScores.Text));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_player_missing_from_a_snapshot_keeps_the_last_position_and_still_gets_the_record()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(Utc("2026-03-01T10:00:00")));
        using var time = new LeagueTime(new TickerProvider(clock));
        using var players = new LeaguePlayers(() => "me", time);
        static Dictionary<string, object?> Member(long joined) => new() { ["vantorId"] = "x", ["joinedAt"] = joined };
        static Dictionary<string, object?> Record(long best) => new() { ["dailyBestScore"] = best, ["attempts"] = new Dictionary<string, object?> { ["attempt1"] = new Dictionary<string, object?> { ["score"] = 0L } } };

        players.RefreshMembers(new DataObject(new Dictionary<string, object?>
        {
            ["members"] = new Dictionary<string, object?> { ["me"] = Member(5000), ["a"] = Member(1000), ["b"] = Member(9000) },
            ["records"] = new Dictionary<string, object?> { ["me"] = Record(900), ["a"] = Record(900), ["b"] = Record(1000) },
        }));
        // b leads with 1000. a and me tie on 900, and a ranks higher because it joined earlier,
        // which puts me third. The attempt with a score of 0 still counts as used, so the next one
        // is number 2.
        Assert.Equal((3, 2), (players.PlayerPosition.Value, players.NextAttemptNumber.Value));
        Assert.Equal(["b", "a", "me"], players.Members.Value.Select(m => m.UserId));

        // This snapshot lists me under records but not under members. The position stays at 3 from
        // the first snapshot, while the best score of 50 is still taken over.
        players.RefreshMembers(new DataObject(new Dictionary<string, object?>
        {
            ["members"] = new Dictionary<string, object?> { ["a"] = Member(1000) },
            ["records"] = new Dictionary<string, object?> { ["me"] = Record(50) },
        }));
        Assert.Equal((3, 50), (players.PlayerPosition.Value, players.CurrentPlayer.Value.DailyBestScore));
    }

    /// <summary>
    /// At 10:00 the period is Second and at 18:00 it is Third, the last of the day. That is why the
    /// same number of used attempts speaks of the next round or the round's end in the morning, and
    /// of completion or the league's end in the evening.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T10:00:00", 9, 0, "leagues.next_round")]
    [InlineData("2026-03-01T18:00:00", 9, 0, "leagues.all_completed")]
    [InlineData("2026-03-01T18:00:00", 8, 1, "leagues.missed_one_attempt")]
    [InlineData("2026-03-01T18:00:00", 6, 3, "leagues.missed_attempts")]
    [InlineData("2026-03-01T10:00:00", 1, 0, "leagues.round_ends")]
    [InlineData("2026-03-01T18:00:00", 1, 0, "leagues.league_ends")]
    [InlineData("2026-03-01T18:00:00", 0, 0, "leagues.start_first_attempt")]
    public void The_attempt_description_follows_the_period_and_the_attempts_used(string now, int scored, int missed, string key)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(Utc(now)));
        var ticks = new TickerProvider(clock);
        using var time = new LeagueTime(ticks);
        using var players = new LeaguePlayers(() => "me", time);
        var attempts = new Dictionary<string, object?>();
        // Scored attempts come first and missed ones follow: 6 and 3 give scores to attempts 1 to
        // 6 and only a start time to 7 to 9.
        for (var n = 1; n <= scored + missed; n++)
            attempts["attempt" + n] = n <= scored ? new Dictionary<string, object?> { ["score"] = 10L } : new Dictionary<string, object?> { ["startedAt"] = 1L };
        players.RefreshMembers(new DataObject(new Dictionary<string, object?>
        {
            ["members"] = new Dictionary<string, object?> { ["me"] = new Dictionary<string, object?> { ["joinedAt"] = 1000L } },
            ["records"] = new Dictionary<string, object?> { ["me"] = new Dictionary<string, object?> { ["attempts"] = attempts } },
        }));
        // The description is checked after a tick one second later, so the expected time left is
        // also taken from one second past the start: 10:00:00 leaves 13:59:59.
        clock.Advance(TimeSpan.FromSeconds(1));
        ticks.Update(1f);

        var left = TimeUtility.TimeSpanToString(Utc(now[..10] + "T00:00:00").AddDays(1) - Utc(now).AddSeconds(1));
        // Replace does nothing when a text lacks the placeholder, so one expression serves all the
        // keys.
        var expected = Orvane.Localization.OrvaneStrings.Main.ForKey(key)
            .Replace("{{timeRemaining}}", left, StringComparison.Ordinal)
            .Replace("{{attemptsCount}}", missed.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Assert.Equal(expected, players.PlayerAttemptDescription.Value);
    }

    [Fact]
    public void The_default_plugin_loads_each_icon_once_per_league_and_type()
    {
        var loads = new List<string>();
        var plugin = new NullLeaguePlugin(path =>
        {
            loads.Add(path);
            return null;
        });

        plugin.SpriteAssetForId("league3", ILeaguePlugin.LeagueIconType.Solid);
        plugin.SpriteAssetForId("league3", ILeaguePlugin.LeagueIconType.Solid);
        plugin.SpriteAssetForId("league4", ILeaguePlugin.LeagueIconType.Solid);

        // The second request for league3 loads nothing although the loader returned null, so an
        // empty result is remembered too. league4 asks for the same path again, which shows that
        // the memory goes by league and not by path.
        Assert.Equal(["Images/League/icon_league_shield_solid_purple", "Images/League/icon_league_shield_solid_purple"], loads);
        Assert.Equal((NullLeaguePlugin.DefaultName, OrvaneSwatch.BrandIndigo), (plugin.DisplayMetadataForId("any").Name, plugin.DisplayMetadataForId("any").LeagueColor));
    }
}
