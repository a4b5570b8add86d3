/*
 * Shows a line with the player's league, a list of leagues and a button that leads to the
 * tutorial. Create builds the widgets and wires the tap; Bind then subscribes the title and the
 * list to the controller's streams, so both follow a league change while the panel stays open. The
 * subscriptions join the view's reactive group, and the list's cells live in one cache, which Rows
 * exposes.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.Localization;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels;

using Orvane.Reactive;

/// <summary>The view of an <see cref="AboutLeaguesPanelController"/>: the standard header over the player's league line, the list of leagues and the tutorial button.</summary>
public sealed class AboutLeaguesPanel : StandardPanelView<AboutLeaguesPanelController>
{
    private readonly List<LeagueAboutCell> _leagueAboutCellCache = [];

    public Label? AboutTitle { get; set; }
    public Transform? LeaguesTable { get; set; }
    public Func<Transform, LeagueAboutCell> LeagueAboutCellTemplate { get; set; } = LeagueAboutCell.Create;
    public Button? TutorialButton { get; set; }

    public IReadOnlyList<LeagueAboutCell> Rows => _leagueAboutCellCache;

    protected override void Bind(AboutLeaguesPanelController about, Transform column)
    {
        var group = this.GetOrCreateRxBehaviour().Group;
        if (AboutTitle is { } title)
        {
            // Without a plugin the name is null, and an empty string takes the placeholder's
            // place. For example, "In {{leagueName}}" with the name "Gold" becomes "In Gold".
            about.LeagueTitle.Subscribe(name => title.Text = OrvaneStrings.Main.ForKey(AboutLeaguesPanelController.YouAreInLeagueKey)
                .Replace("{{leagueName}}", name ?? "", StringComparison.Ordinal)).AddTo(group);
        }
        var table = LeaguesTable ?? Transform;
        // Each emission brings newly built cell controllers, so cells have to be set up again: the
        // first lambda makes a cell under the table, the second binds a cell to its controller.
        about.LeaguesList.Subscribe(list => CellCache.Show(_leagueAboutCellCache, list, () => LeagueAboutCellTemplate(table), (cell, c) => cell.Setup(c)))
            .AddTo(group);
    }

    public void TutorialTapped() => Controller?.ViewTutorial();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static AboutLeaguesPanel Create(Transform container)
    {
        var (view, _, content) = Frame<AboutLeaguesPanel>(container, "AboutLeaguesPanel", "AboutLeaguesScroll", 12, 24 + ViewKit.ScreenEdge);
        var title = ViewKit.Text(content, "AboutTitle", TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
        var table = ViewKit.Stack(content, "LeaguesTable", 4);
        var tutorial = ViewKit.FixedButton(content, "TutorialButton", false, LeagueAttemptSection.TutorialKey);
        view.AboutTitle = title;
        view.LeaguesTable = table;
        view.TutorialButton = tutorial;
        view.OnTap(tutorial, view.TutorialTapped);
        return view;
    }
}
