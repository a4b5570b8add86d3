/*
 * Builds and binds the tutorial page on league points, whose main button depends on whether the
 * player has joined. Create lays out the band, texts, dots and buttons and stores them on the
 * component; Setup then connects them to the controller. Colour, illustration and button title
 * arrive through subscriptions collected in the object's Rx group, so they keep following the
 * league service after the page is built.
 */
namespace Orvane.UI.Wizards.Leagues;

using Engine;
using Engine.UI;
using Orvane.UI.Arcade;

using Orvane.Reactive;

/// <summary>The view of <see cref="LeaguePointsPageController"/>: league points explained, with back and the join (or close) button.</summary>
public sealed class LeaguePointsPage : Behaviour, IWizardPageView<LeaguePointsPageController>
{
    public Image? PageBackground { get; set; }
    public Image? SheetIcon { get; set; }
    public PageIndicatorDisplay? PageIndicatorDisplay { get; set; }
    public Label? ActionButtonTitle { get; set; }
    public Button? BackButton { get; set; }
    public Button? ActionButton { get; set; }

    public void Setup(LeaguePointsPageController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        GetComponent<WizardPageBehaviour>()!.Setup(controller);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        if (PageBackground is { } background)
            controller.BackgroundColor.Subscribe(c => background.Color = Swatch.From(c)).AddTo(group);
        // ShowSprite hides the image for a null sprite and ignores an image already destroyed.
        if (SheetIcon is { } sheetIcon)
            controller.SheetIcon.Subscribe(s => LeaguePageLayout.ShowSprite(sheetIcon, s)).AddTo(group);
        if (ActionButtonTitle is { } title)
            controller.ActionButtonTitle.SubscribeToTextLabel(title).AddTo(group);
        PageIndicatorDisplay?.Setup(controller.PageIndicatorDisplayController);
        BackButton?.OnClick.AddListener(controller.NavigateBack);
        // One listener serves both titles: the controller checks the joined state at the click and
        // either moves on or starts the join job.
        ActionButton?.OnClick.AddListener(controller.PerformTutorialAction);
    }

    public static LeaguePointsPage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "LeaguePointsPage");
        var (band, sheetIcon) = LeaguePageLayout.Hero(root.Transform);
        var column = LeaguePageLayout.Column(root.Transform, LeaguePageLayout.HeroHeight);
        LeaguePageLayout.Filler(column, "Above");
        LeaguePageLayout.Texts(column, "league_tutorial.points_title", "league_tutorial.points_message");
        LeaguePageLayout.Filler(column, "Below");
        var dots = LeaguePageLayout.Dots(column);
        // The null key leaves the main button's label without a text here; the ActionButtonTitle
        // subscription in Setup fills it, which is why the label is kept.
        var (back, action, actionTitle) = LeaguePageLayout.Buttons(column, "league_tutorial.back", null);
        return root.AddComponent<LeaguePointsPage>(p =>
        {
            p.PageBackground = band;
            p.SheetIcon = sheetIcon;
            p.PageIndicatorDisplay = dots;
            p.ActionButtonTitle = actionTitle;
            p.BackButton = back;
            p.ActionButton = action;
        });
    }
}
