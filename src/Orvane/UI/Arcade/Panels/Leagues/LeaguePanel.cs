using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Orvane.Core;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels;

/// <summary>The view of a <see cref="LeaguePanelController"/>: the league header over the three league sections in one scrolling list, and the start button's footer.</summary>
public sealed class LeaguePanel : ArcadePanelView<LeaguePanelController>
{
    public const string StartKey = "league_panel.start";

    private LeaguePanelController? _controller;

    public Func<Transform, CustomHeader> CustomHeader { get; set; } = Headers.CustomHeader.Create;
    public Transform? HeaderParent { get; set; }
    public Transform? Contents { get; set; }
    public Func<Transform, LeagueDataSection> LeagueDataSection { get; set; } = Sections.LeagueDataSection.Create;
    public Func<Transform, LeagueLeaderboardSection> LeagueLeaderboardSection { get; set; } = Sections.LeagueLeaderboardSection.Create;
    public Func<Transform, LeagueAttemptSection> LeagueAttemptSection { get; set; } = Sections.LeagueAttemptSection.Create;
    public Func<Transform, ArcadeSafeFooter> ArcadeSafeFooter { get; set; } = CreateSafeFooter;
    public GameObject? PanelFooter { get; set; }
    public Button? StartButton { get; set; }
    public ScrollingHeaderFader? ScrollingHeaderFader { get; set; }
    public PanelBehaviour? PanelBehaviour { get; set; }

    /// <summary>The safe footer under the last section, once set up.</summary>
    public ArcadeSafeFooter? SafeFooter { get; private set; }

    protected override void Setup(LeaguePanelController league)
    {
        _controller = league;
        ScrollingHeaderFader?.Setup(league.ScrollingHeaderFaderController);
        CustomHeader(HeaderParent ?? Transform).Setup(league.CustomHeaderController, league.ScrollingHeaderFaderController);
        PanelBehaviour?.Setup(league);
        PanelFooter?.SetActive(league.ShowStartButton);
        var contents = Contents ?? Transform;
        LeagueDataSection(contents).Setup(league.LeagueDataSectionController);
        LeagueLeaderboardSection(contents).Setup(league.LeagueLeaderboardSectionController);
        LeagueAttemptSection(contents).Setup(league.LeagueAttemptSectionController);
        SafeFooter = ArcadeSafeFooter(contents);
        if (league.ShowStartButton)
            SafeFooter.SetExtraPadding(LeaguePanelController.StartButtonPadding);
        StartButton?.OnClick.AddListener(StartButtonTapped);
    }

    public void StartButtonTapped() => _controller?.StartLeaguesAndForceClosePanel();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static LeaguePanel Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "LeaguePanel");
        var list = ViewKit.ScrollList(layout.Contents, "LeagueScroll", 12,
            new RectOffset(ViewKit.ScreenEdge, ViewKit.ScreenEdge, ViewKit.ScreenEdge, ViewKit.ScreenEdge), out var content);
        var fader = list.GameObject.AddComponent<ScrollingHeaderFader>(f =>
        {
            f.ContentRect = content;
            f.ScrollRect = list;
        });
        var footer = layout.Contents.Transform.Child("PanelFooter").With<Image>(i => i.Color = Swatch.Black90);
        footer.RectTransform.AnchorMin = Vector2.Zero;
        footer.RectTransform.AnchorMax = new Vector2(1, 0);
        footer.RectTransform.Pivot = new Vector2(0.5f, 0);
        footer.RectTransform.SizeDelta = new Vector2(0, LeaguePanelController.StartButtonPadding);
        footer.RectTransform.AnchoredPosition = Vector2.Zero;
        var start = ViewKit.FixedButton(footer.Transform, "StartButton", true, StartKey);
        start.RectTransform.Stretch(left: ViewKit.ScreenEdge, right: ViewKit.ScreenEdge, top: 16, bottom: 16);
        footer.SetActive(false);
        return layout.Root.AddComponent<LeaguePanel>(p =>
        {
            p.HeaderParent = layout.HeaderParent;
            p.Contents = content;
            p.PanelFooter = footer;
            p.StartButton = start;
            p.ScrollingHeaderFader = fader;
            p.PanelBehaviour = layout.Behaviour;
        });
    }

    private static ArcadeSafeFooter CreateSafeFooter(Transform parent) =>
        parent.Child("ArcadeSafeFooter").With<LayoutElement>().AddComponent<ArcadeSafeFooter>();
}
