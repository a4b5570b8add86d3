using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Core;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

/// <summary>The view of a <see cref="DailyDrawPanelController"/>: the standard header over one scrolling column of the stats, rules, prizes and help sections.</summary>
public sealed class DailyDrawPanel : ArcadePanelView<DailyDrawPanelController>
{
    private DailyDrawPanelController? _controller;

    public Func<Transform, StandardHeader> StandardHeader { get; set; } = Headers.StandardHeader.Create;
    public Transform? HeaderParent { get; set; }
    public Transform? MainContents { get; set; }
    public ScrollingHeaderFader? ScrollingHeaderFader { get; set; }
    public PanelBehaviour? PanelBehaviour { get; set; }

    public DailyDrawStatsSection? StatsSection { get; private set; }
    public DailyDrawRulesSection? RulesSection { get; private set; }
    public DailyDrawPrizesSection? PrizesSection { get; private set; }
    public DailyDrawHelpSection? HelpSection { get; private set; }

    protected override void Setup(DailyDrawPanelController draw)
    {
        _controller = draw;
        ScrollingHeaderFader?.Setup(draw.ScrollingHeaderFaderController);
        StandardHeader(HeaderParent ?? Transform).Setup(draw.StandardHeaderController, draw.ScrollingHeaderFaderController);
        PanelBehaviour?.Setup(draw);
        var contents = MainContents ?? Transform;
        StatsSection = DailyDrawStatsSection.Create(contents);
        StatsSection.Setup(draw.DailyDrawStatsSectionController);
        RulesSection = DailyDrawRulesSection.Create(contents);
        RulesSection.Setup(draw.DailyDrawRulesSectionController);
        PrizesSection = DailyDrawPrizesSection.Create(contents);
        PrizesSection.Setup(draw.DailyDrawPrizesSectionController);
        HelpSection = DailyDrawHelpSection.Create(contents);
        HelpSection.Setup(draw.DailyDrawHelpSectionController);
        ArcadeSafeFooter.Create(contents, 24);
    }

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static DailyDrawPanel Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "DailyDrawPanel");
        var list = ViewKit.ScrollList(layout.Contents, "DailyDrawScroll", 24,
            new RectOffset(ViewKit.ScreenEdge, ViewKit.ScreenEdge, ViewKit.ScreenEdge, 0), out var content);
        var fader = list.GameObject.AddComponent<ScrollingHeaderFader>(f =>
        {
            f.ContentRect = content;
            f.ScrollRect = list;
        });
        return layout.Root.AddComponent<DailyDrawPanel>(p =>
        {
            p.HeaderParent = layout.HeaderParent;
            p.MainContents = content;
            p.ScrollingHeaderFader = fader;
            p.PanelBehaviour = layout.Behaviour;
        });
    }
}
