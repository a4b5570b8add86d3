/*
 * Binds a section controller to the group title, a row of league badges, a table of member rows
 * and a button. Setup subscribes to the controller's two lists; each new list goes through
 * CellCache, which is given a factory for new cells and a callback that sets a cell up with its
 * controller. The title, containers and button are read while Setup runs, so they have to be
 * assigned before it. Taps on the button go back to the controller.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>The group title, the badges of all leagues, the group's rows (cells reused, surplus ones hidden) and the all-leagues button.</summary>
public sealed class LeagueLeaderboardSection : Behaviour
{
    public const string AllLeaguesKey = "league_panel.all_leagues";

    private readonly List<LeagueBadgeCell> _badgeCellCache = [];
    private readonly List<LeagueLeaderboardPlayerCell> _leaderboardPlayerCellCache = [];
    private LeagueLeaderboardSectionController? _controller;

    public Label? GroupTitle { get; set; }
    public Func<Transform, LeagueBadgeCell> BadgeCell { get; set; } = LeagueBadgeCell.Create;
    public Transform? BadgesContainer { get; set; }
    public Func<Transform, LeagueLeaderboardPlayerCell> LeaderboardPlayerCell { get; set; } = LeagueLeaderboardPlayerCell.Create;
    public Transform? LeaderboardTable { get; set; }
    public Button? AllLeaguesButton { get; set; }

    public IReadOnlyList<LeagueBadgeCell> Badges => _badgeCellCache;

    public IReadOnlyList<LeagueLeaderboardPlayerCell> Rows => _leaderboardPlayerCellCache;

    /// <summary>
    /// Call this once per section: the bindings join the behaviour's own group, and nothing here
    /// ends earlier ones or takes the click listener off again.
    /// </summary>
    public void Setup(LeagueLeaderboardSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        if (GroupTitle is { } title)
            controller.GroupTitle.SubscribeToTextLabel(title).AddTo(group);
        // Badges go straight under this section when no container is assigned; the table below
        // falls back in the same way.
        var badges = BadgesContainer ?? Transform;
        controller.BadgeCellControllers.Subscribe(list =>
            CellCache.Show(_badgeCellCache, list, () => BadgeCell(badges), (cell, c) => cell.Setup(c))).AddTo(group);
        var table = LeaderboardTable ?? Transform;
        controller.LeaderboardCellControllers.Subscribe(list =>
            CellCache.Show(_leaderboardPlayerCellCache, list, () => LeaderboardPlayerCell(table), (cell, c) => cell.Setup(c))).AddTo(group);
        AllLeaguesButton?.OnClick.AddListener(AllLeaguesTapped);
    }

    /// <summary>
    /// Does nothing before Setup, as there is no controller yet.
    /// </summary>
    public void AllLeaguesTapped() => _controller?.ViewAllLeagues();

    public static LeagueLeaderboardSection Create(Transform parent)
    {
        var card = ViewKit.SurfaceCell(parent, "LeagueLeaderboardSection", inset: ViewKit.ScreenEdge);
        var title = ViewKit.Text(card.Transform, "GroupTitle", TextRole.Heading, Swatch.White, TextAnchor.MiddleLeft);
        title.LineSpacing = 1f;
        // The height is pinned to the badge size, so the row keeps its space while it holds no
        // badges.
        var badges = ViewKit.Row(card.Transform, "Badges", 8).With<LayoutElement>(e => e.MinHeight = e.PreferredHeight = LeagueBadgeCell.Size);
        badges.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        var table = ViewKit.Stack(card.Transform, "LeaderboardTable", 0);
        var all = ViewKit.FixedButton(card.Transform, "AllLeaguesButton", false, AllLeaguesKey);
        return card.AddComponent<LeagueLeaderboardSection>(s =>
        {
            s.GroupTitle = title;
            s.BadgesContainer = badges.Transform;
            s.LeaderboardTable = table;
            s.AllLeaguesButton = all;
        });
    }
}
