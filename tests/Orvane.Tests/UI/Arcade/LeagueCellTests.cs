/*
 * Checks the league leaderboard widgets at two levels: the row controllers that BuildRows makes
 * from a league and a member list, and the cells, attempt blocks and page dots that draw their
 * data on a headless host. League, Member and Group build the input by hand, so no server or
 * league service takes part. Widgets are created and set up through OnMainThread, and the asserts
 * then read their labels, colours and active flags. xUnit makes a new instance per test case, so
 * each case has its own host and disposes of it.
 */
namespace Orvane.Tests.UI.Arcade;

using Engine.UI;
using Orvane.Core.Data;
using Orvane.League;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Sections;
using global::Testing.Headless;
using static Orvane.League.DailyGroupAttempt;
using static Orvane.League.LeaguesConfiguration;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

/// <summary>The leaderboard rows of a daily group, their cells, the attempt marks and the page dots.</summary>
public sealed class LeagueCellTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The transition table gets a single entry, keyed by the group size, so a group of nine finds
    /// no entry in a league built for ten.
    /// </summary>
    private static LeagueConfig League(int size, int promote, int relegate) =>
        new(1, "silver", "silver", 1.1f, new Dictionary<int, LeagueTransition> { [size] = new(promote, relegate) });

    /// <summary>
    /// A null vantorId leaves the key out while an empty one is stored as it is, so both kinds of
    /// missing name can be built. The record holds attempt1 with 5 points and attempt2 without a
    /// score; those 5 points come on top of the daily best in the score a cell shows.
    /// </summary>
    private static DailyGroupMember Member(string uid, string? vantorId, int score = 0)
    {
        var member = new DailyGroupMember(uid);
        var data = new Dictionary<string, object?> { ["joinedAt"] = 1000L };
        if (vantorId is not null)
            data["vantorId"] = vantorId;
        member.SetMemberData(new DataObject(data));
        member.SetRecord(new DataObject(new Dictionary<string, object?>
        {
            ["dailyBestScore"] = score,
            ["attempts"] = new Dictionary<string, object?> { ["attempt1"] = new Dictionary<string, object?> { ["score"] = 5 }, ["attempt2"] = new Dictionary<string, object?>() },
        }));
        return member;
    }

    /// <summary>
    /// Scores fall with the position, from 999 for u1 to 990 for u10, so list order and score order
    /// agree.
    /// </summary>
    private static List<IDailyGroupMember?> Group(int count) => [.. Enumerable.Range(1, count).Select(i => (IDailyGroupMember?)Member("u" + i, "player" + i, 1000 - i))];

    public static TheoryData<int, int, int, int[], string> Zones => new()
    {
        // size, promote, relegate, dividers after, actions (P/R/D by position)
        { 10, 3, 2, [3, 8], "PPPRRRRRDD" },
        { 10, 0, 3, [7], "RRRRRRRDDD" },
        { 10, 3, 0, [3], "PPPRRRRRRR" },
        // no transition for this size: everybody stays
        { 9, 0, 0, [], "RRRRRRRRR" },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void Rows_mark_the_zones_with_dividers_and_moves(int size, int promote, int relegate, int[] dividers, string actions)
    {
        // The league is configured for ten whatever the size of the case, which is why the group
        // of nine has no transition. "nobody" matches no uid, so no row belongs to the player.
        // With ten members, 3 up and 2 down, the dividers follow ranks 3 and 10 - 2 = 8; a zone of
        // zero members gets no divider.
        var rows = LeagueLeaderboardPlayerCellController.BuildRows(League(10, promote, relegate), Group(size), "nobody", "me");

        Assert.Equal(Enumerable.Range(1, size), rows.Select(r => r.Rank));
        Assert.Equal(dividers, rows.Where(r => r.HasDivider).Select(r => r.Rank));
        Assert.Equal(actions, string.Concat(rows.Select(r => r.Action switch { LeagueAction.Promote => 'P', LeagueAction.Relegate => 'D', _ => 'R' })));
    }

    [Fact]
    public void The_players_row_takes_the_profiles_name_members_without_a_name_or_record_show_a_dash_and_no_league_gives_no_rows()
    {
        // The last three entries lack a name in three ways: key missing, empty string, no member
        // at all. The first one's uid is the player's, so its stored "old-name" must give way to
        // the name passed in.
        List<IDailyGroupMember?> group = [Member("me", "old-name", 900), Member("u2", null), Member("u3", ""), null];

        var rows = LeagueLeaderboardPlayerCellController.BuildRows(League(4, 1, 1), group, "me", "new-name");

        Assert.Equal(["new-name", "-", "-", "-"], rows.Select(r => r.Name));
        Assert.Equal([true, false, false, false], rows.Select(r => r.IsPlayerRow));
        Assert.Empty(LeagueLeaderboardPlayerCellController.BuildRows(null, group, "me", "new-name"));

        // a missing member: no score, the grid's grey default marks
        var cell = _host.OnMainThread(() => LeagueLeaderboardPlayerCell.Create(_host.CreateCanvas().Transform));
        _host.OnMainThread(() => cell.Setup(rows[3]));
        _host.Step();
        Assert.Equal("", cell.ScoreLabel!.PlainText);
        Assert.All(cell.PlayerGrid!.GridImages, i => Assert.Equal(Orvane.UI.Swatch.Black60, i.Color));
    }

    [Fact]
    public void A_cell_binds_once_per_controller_and_a_new_controller_replaces_the_bindings()
    {
        // With one up and one down in a group of two, both zone borders fall after rank 1, so
        // ada's row has the divider and bob's, the last, has none.
        var rows = LeagueLeaderboardPlayerCellController.BuildRows(League(2, 1, 1), [Member("me", "ada", 50), Member("u2", "bob", 10)], "me", "ada");
        var cell = _host.OnMainThread(() => LeagueLeaderboardPlayerCell.Create(_host.CreateCanvas().Transform));

        _host.OnMainThread(() =>
        {
            cell.Setup(rows[0]);
            // The same controller again: the values checked below must be those of a single Setup.
            cell.Setup(rows[0]);
        });
        Assert.Equal("ada", cell.PlayerNameLabel!.PlainText);
        Assert.Equal(LeagueLeaderboardPlayerCell.ArrowUp, cell.PositionIcon!.PlainText);
        Assert.Equal(Orvane.UI.Swatch.Green, cell.PositionIcon.Color);
        Assert.True(cell.Divider!.ActiveSelf);
        // The daily best of 50 plus the 5 points of attempt1, in the current culture's format
        // because the cell uses that too.
        Assert.Equal(55.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), cell.ScoreLabel!.PlainText);
        // the first attempt scored, the second used without a score, the rest to play
        Assert.True(cell.PlayerGrid!.IsBlock(0));
        Assert.Equal([Orvane.UI.Swatch.Green, Orvane.UI.Swatch.Pink, Orvane.UI.Swatch.White], cell.PlayerGrid.GridImages.Take(3).Select(i => i.Color));

        // The cell is reused, so everything ada's row had set, the divider included, must give way
        // to bob's values.
        _host.OnMainThread(() => cell.Setup(rows[1]));
        Assert.Equal("bob", cell.PlayerNameLabel.PlainText);
        Assert.Equal(LeagueLeaderboardPlayerCell.ArrowDown, cell.PositionIcon.PlainText);
        Assert.Equal(Orvane.UI.Swatch.PinkDark60, cell.PositionIcon.Color);
        Assert.Equal(Orvane.UI.Swatch.Black30, cell.PlayerNameLabel.Color);
        Assert.False(cell.Divider.ActiveSelf);
    }

    [Fact]
    public void Attempt_blocks_show_the_states_dot_or_the_score_bright_among_the_three_best_and_grey_without_an_attempt()
    {
        var member = new DailyGroupMember("me");
        member.SetMemberData(new DataObject(new Dictionary<string, object?> { ["joinedAt"] = 1000L }));
        static Dictionary<string, object?> Scored(int score) => new() { ["score"] = score };
        // The three best scores are 1900, 800 and 700, which leaves the 5 of attempt1 fourth and
        // therefore dim. attempt2 is used but has no score. The record stops at attempt5, yet
        // Attempts still has an entry at index 8, for an attempt not yet played.
        member.SetRecord(new DataObject(new Dictionary<string, object?>
        {
            ["attempts"] = new Dictionary<string, object?>
            {
                ["attempt1"] = Scored(5), ["attempt2"] = new Dictionary<string, object?>(), ["attempt3"] = Scored(1900), ["attempt4"] = Scored(800), ["attempt5"] = Scored(700),
            },
        }));
        // A null colour means that colour is not checked. Text is compared together with
        // ScoreColor, so it counts in the rows that give one.
        var cases = new (DailyGroupAttempt? Attempt, bool Icon, Engine.Mathematics.Color? IconColor, bool Score, string Text, Engine.Mathematics.Color? ScoreColor)[]
        {
            (null, true, Orvane.UI.Swatch.Black60, false, "", null),
            (member.Attempts[0], false, null, true, "5", Orvane.UI.Swatch.GreenDark60),
            (member.Attempts[1], true, Orvane.UI.Swatch.PinkDark40, false, "0", null),
            (member.Attempts[2], false, null, true, 1900.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), Orvane.UI.Swatch.Green),
            (member.Attempts[8], true, Orvane.UI.Swatch.White, false, "0", null),
        };
        var canvas = _host.OnMainThread(() => _host.CreateCanvas().Transform);
        foreach (var (attempt, icon, iconColor, score, text, scoreColor) in cases)
        {
            var block = _host.OnMainThread(() =>
            {
                var b = LeagueAttemptBlock.Create(canvas, "Block");
                b.SetData(attempt is null ? null : new LeagueAttemptBlock.LeagueAttemptBlockData(attempt));
                return b;
            });
            // In each case exactly one of the two is active: the score for a scored attempt, the
            // icon otherwise.
            Assert.Equal((icon, score), (block.AttemptIcon!.GameObject.ActiveSelf, block.ScoreLabel!.GameObject.ActiveSelf));
            if (iconColor is { } ic)
                Assert.Equal(ic, block.AttemptIcon.Color);
            if (scoreColor is { } sc)
                Assert.Equal((text, sc), (block.ScoreLabel.PlainText, block.ScoreLabel.Color));
        }
    }

    [Fact]
    public void Page_dots_light_the_current_page_and_hide_the_surplus_without_destroying_it()
    {
        var controller = new PageIndicatorDisplayController();
        var display = _host.OnMainThread(() => PageIndicatorDisplay.Create(_host.CreateCanvas().Transform));
        _host.OnMainThread(() => display.Setup(controller));
        // Hidden dots drop out of this list, while display.Dots still counts them.
        float[] Shown() => [.. display.Dots.Where(d => d.GameObject.ActiveSelf).Select(d => d.CanvasGroup!.Alpha)];

        // The arguments are the page count and the zero-based current page. Going from 3 pages to
        // 2 keeps three dots with one inactive, and zero pages leaves none active.
        _host.OnMainThread(() => controller.RefreshIndexes(3, 0));
        Assert.Equal([1f, 0.2f, 0.2f], Shown());
        _host.OnMainThread(() => controller.RefreshIndexes(2, 1));
        Assert.Equal(3, display.Dots.Count);
        Assert.Equal([0.2f, 1f], Shown());
        _host.OnMainThread(() => controller.RefreshIndexes(0, 0));
        Assert.Empty(Shown());
    }
}
