using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

/// <summary>The view of a <see cref="DailyDrawPanelController"/>: the standard header over one scrolling column of the stats, rules, prizes and help sections.</summary>
public sealed class DailyDrawPanel : StandardPanelView<DailyDrawPanelController>
{
    public DailyDrawStatsSection? StatsSection { get; private set; }
    public DailyDrawRulesSection? RulesSection { get; private set; }
    public DailyDrawPrizesSection? PrizesSection { get; private set; }
    public DailyDrawHelpSection? HelpSection { get; private set; }

    protected override void Bind(DailyDrawPanelController draw, Transform column)
    {
        StatsSection = DailyDrawStatsSection.Create(column);
        StatsSection.Setup(draw.DailyDrawStatsSectionController);
        RulesSection = DailyDrawRulesSection.Create(column);
        RulesSection.Setup(draw.DailyDrawRulesSectionController);
        PrizesSection = DailyDrawPrizesSection.Create(column);
        PrizesSection.Setup(draw.DailyDrawPrizesSectionController);
        HelpSection = DailyDrawHelpSection.Create(column);
        HelpSection.Setup(draw.DailyDrawHelpSectionController);
    }

    protected override float? FooterPadding(DailyDrawPanelController controller) => 24;

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static DailyDrawPanel Create(Transform container) =>
        Frame<DailyDrawPanel>(container, "DailyDrawPanel", "DailyDrawScroll", 24, 0).View;
}
