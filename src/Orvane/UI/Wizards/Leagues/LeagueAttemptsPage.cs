/*
 * Builds and binds the tutorial page that shows a sample day of attempts. Create assembles the
 * object tree from the LeaguePageLayout pieces and stores the parts that Setup needs on the
 * component. Setup must run after that: it hands the controller to the WizardPageBehaviour on the
 * same object, subscribes the band colour and wires the dots and buttons. The sample grid and the
 * texts are fixed at creation and take nothing from the controller.
 */
namespace Orvane.UI.Wizards.Leagues;

using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.League;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>The view of <see cref="LeagueAttemptsPageController"/>: a day's nine attempts explained, with back and next.</summary>
public sealed class LeagueAttemptsPage : Behaviour, IWizardPageView<LeagueAttemptsPageController>
{
    public Image? PageBackground { get; set; }
    public PageIndicatorDisplay? PageIndicatorDisplay { get; set; }
    public Button? BackButton { get; set; }
    public Button? NextButton { get; set; }

    public void Setup(LeagueAttemptsPageController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        GetComponent<WizardPageBehaviour>()!.Setup(controller);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        if (PageBackground is { } background)
            controller.BackgroundColor.Subscribe(c => background.Color = Swatch.From(c)).AddTo(group);
        PageIndicatorDisplay?.Setup(controller.PageIndicatorDisplayController);
        BackButton?.OnClick.AddListener(controller.NavigateBack);
        NextButton?.OnClick.AddListener(controller.MoveToNext);
    }

    public static LeagueAttemptsPage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "LeagueAttemptsPage");
        var (band, illustration) = LeaguePageLayout.Hero(root.Transform);
        // The sample grid takes the illustration's place in the band, and Setup binds no sprite
        // that would show the image again.
        illustration.GameObject.SetActive(false);
        // a day of the leagues as the grids show it: two scores posted, one attempt missed, six still to play
        var sample = LeagueGrid.Create(band.Transform);
        // Anchored to the band's bottom edge and raised by 176 / 2 = 88, the grid is centred in
        // the visible part; the band's own centre would be wrong because its height includes the
        // 200 overhang.
        sample.GameObject.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(sample.GetComponent<Engine.UI.Layout.LayoutElement>()!.MinWidth, LeagueGrid.BlockSize),
            new Vector2(0, LeaguePageLayout.HeroHeight / 2f), new Vector2(0.5f, 0.5f));
        sample.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
        sample.SetData(
        [
            DailyGroupAttempt.AttemptState.ScorePosted, DailyGroupAttempt.AttemptState.Missed, DailyGroupAttempt.AttemptState.ScorePosted,
            .. Enumerable.Repeat(DailyGroupAttempt.AttemptState.Available, 6),
        ]);
        // The two fillers have equal flexible height, so they split the spare room and keep the
        // texts midway between the band and the dots.
        var column = LeaguePageLayout.Column(root.Transform, LeaguePageLayout.HeroHeight);
        LeaguePageLayout.Filler(column, "Above");
        LeaguePageLayout.Texts(column, "league_tutorial.attempts_title", "league_tutorial.attempts_message");
        LeaguePageLayout.Filler(column, "Below");
        var dots = LeaguePageLayout.Dots(column);
        var (back, next, _) = LeaguePageLayout.Buttons(column, "league_tutorial.back", "league_tutorial.next");
        return root.AddComponent<LeagueAttemptsPage>(p =>
        {
            p.PageBackground = band;
            p.PageIndicatorDisplay = dots;
            p.BackButton = back;
            p.NextButton = next;
        });
    }
}
