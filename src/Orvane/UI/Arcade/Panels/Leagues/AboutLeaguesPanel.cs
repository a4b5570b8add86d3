using Engine;
using Engine.UI;
using Engine.Mathematics;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.Localization;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels;

using Orvane.Reactive;

/// <summary>The view of an <see cref="AboutLeaguesPanelController"/>: the standard header over the player's league line, the list of leagues and the tutorial button.</summary>
public sealed class AboutLeaguesPanel : ArcadePanelView<AboutLeaguesPanelController>
{
    private readonly List<LeagueAboutCell> _leagueAboutCellCache = [];
    private AboutLeaguesPanelController? _controller;

    public Func<Transform, StandardHeader> StandardHeader { get; set; } = Headers.StandardHeader.Create;
    public Transform? HeaderParent { get; set; }
    public Label? AboutTitle { get; set; }
    public Transform? LeaguesTable { get; set; }
    public Func<Transform, LeagueAboutCell> LeagueAboutCellTemplate { get; set; } = LeagueAboutCell.Create;
    public Button? TutorialButton { get; set; }
    public ScrollingHeaderFader? ScrollingHeaderFader { get; set; }
    public PanelBehaviour? PanelBehaviour { get; set; }

    public IReadOnlyList<LeagueAboutCell> Rows => _leagueAboutCellCache;

    protected override void Setup(AboutLeaguesPanelController about)
    {
        _controller = about;
        ScrollingHeaderFader?.Setup(about.ScrollingHeaderFaderController);
        StandardHeader(HeaderParent ?? Transform).Setup(about.StandardHeaderController, about.ScrollingHeaderFaderController);
        PanelBehaviour?.Setup(about);
        var group = this.GetOrCreateRxBehaviour().Group;
        if (AboutTitle is { } title)
        {
            about.LeagueTitle.Subscribe(name => title.Text = OrvaneStrings.Main.ForKey(AboutLeaguesPanelController.YouAreInLeagueKey)
                .Replace("{{leagueName}}", name ?? "", StringComparison.Ordinal)).AddTo(group);
        }
        var table = LeaguesTable ?? Transform;
        about.LeaguesList.Subscribe(list => CellCache.Show(_leagueAboutCellCache, list, () => LeagueAboutCellTemplate(table), (cell, c) => cell.Setup(c)))
            .AddTo(group);
        TutorialButton?.OnClick.AddListener(TutorialTapped);
    }

    public void TutorialTapped() => _controller?.ViewTutorial();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static AboutLeaguesPanel Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "AboutLeaguesPanel");
        var list = ViewKit.ScrollList(layout.Contents, "AboutLeaguesScroll", 12,
            new RectOffset(ViewKit.ScreenEdge, ViewKit.ScreenEdge, ViewKit.ScreenEdge, 24 + ViewKit.ScreenEdge), out var content);
        var title = ViewKit.Text(content, "AboutTitle", TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
        var table = ViewKit.Stack(content, "LeaguesTable", 4);
        var tutorial = ViewKit.FixedButton(content, "TutorialButton", false, LeagueAttemptSection.TutorialKey);
        var fader = list.GameObject.AddComponent<ScrollingHeaderFader>(f =>
        {
            f.ContentRect = content;
            f.ScrollRect = list;
        });
        return layout.Root.AddComponent<AboutLeaguesPanel>(p =>
        {
            p.HeaderParent = layout.HeaderParent;
            p.AboutTitle = title;
            p.LeaguesTable = table;
            p.TutorialButton = tutorial;
            p.ScrollingHeaderFader = fader;
            p.PanelBehaviour = layout.Behaviour;
        });
    }
}
