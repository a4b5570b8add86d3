/*
 * Assembles the attempts card and connects it to its controller. Create builds, from top to
 * bottom, the title row with the grid, the three periods, the score rows and the tutorial button,
 * and stores the views on the component. Setup subscribes each view that is present: the score
 * labels receive finished text, while each period view receives a controller of its own and binds
 * itself further. A tap on the button goes through TutorialTapped back to the controller.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>The league panel's attempts card: the nine marks, the three periods, the score breakdown and the tutorial button.</summary>
public sealed class LeagueAttemptSection : Behaviour
{
    public const string TitleKey = "league_panel.attempts";
    public const string TutorialKey = "league_panel.how_it_works";

    private LeagueAttemptSectionController? _controller;

    public LeagueGrid? LeagueGrid { get; set; }
    public LeagueAttemptPeriod? LeagueAttemptPeriod1 { get; set; }
    public LeagueAttemptPeriod? LeagueAttemptPeriod2 { get; set; }
    public LeagueAttemptPeriod? LeagueAttemptPeriod3 { get; set; }
    public Label? AttemptsTotalScore { get; set; }
    public Label? AttemptsBreakdown { get; set; }
    public Label? DailyBestScore { get; set; }
    public Label? LeagueScore { get; set; }
    public Button? TutorialButton { get; set; }

    /// <summary>
    /// Adds subscriptions and a click listener without removing earlier ones, so call it once per
    /// card.
    /// </summary>
    public void Setup(LeagueAttemptSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        if (LeagueGrid is { } grid)
            controller.PlayerLeagueGrid.Subscribe(grid.SetData).AddTo(group);
        // The period's controller arrives as a stream value and goes straight to the period's own
        // Setup; blocks and countdown are bound there, not here.
        if (LeagueAttemptPeriod1 is { } period1)
            controller.AttemptPeriodController1.Subscribe(period1.Setup).AddTo(group);
        if (LeagueAttemptPeriod2 is { } period2)
            controller.AttemptPeriodController2.Subscribe(period2.Setup).AddTo(group);
        if (LeagueAttemptPeriod3 is { } period3)
            controller.AttemptPeriodController3.Subscribe(period3.Setup).AddTo(group);
        if (AttemptsTotalScore is { } total)
            controller.AttemptsTotalScore.SubscribeToTextLabel(total).AddTo(group);
        if (AttemptsBreakdown is { } breakdown)
            controller.AttemptsBreakdown.SubscribeToTextLabel(breakdown).AddTo(group);
        if (DailyBestScore is { } daily)
            controller.DailyBestScore.SubscribeToTextLabel(daily).AddTo(group);
        if (LeagueScore is { } score)
            controller.LeagueScore.SubscribeToTextLabel(score).AddTo(group);
        TutorialButton?.OnClick.AddListener(TutorialTapped);
    }

    /// <summary>
    /// Does nothing until Setup has stored the controller.
    /// </summary>
    public void TutorialTapped() => _controller?.ViewTutorial();

    public static LeagueAttemptSection Create(Transform parent)
    {
        var card = ViewKit.SurfaceCell(parent, "LeagueAttemptSection", inset: ViewKit.ScreenEdge);
        var title = LeagueSectionViews.TitleRow(card.Transform, TitleKey);
        // LeagueGrid names both a property and a type here; in this static method the call goes to
        // the type.
        var grid = LeagueGrid.Create(title.Transform);
        // the periods side by side, as the marks run; the countdown stands over the middle one
        var periods = card.Transform.Child("Periods").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            // Bottom alignment keeps the rows of blocks level while the middle period is taller by
            // its countdown.
            g.ChildAlignment = TextAnchor.LowerCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        var period1 = LeagueAttemptPeriod.Create(periods.Transform, "Period1");
        var period2 = LeagueAttemptPeriod.Create(periods.Transform, "Period2");
        var period3 = LeagueAttemptPeriod.Create(periods.Transform, "Period3");
        var attempts = LeagueSectionViews.ValueRow(card.Transform, "BestAttempts", "league_panel.best_attempts", out var total);
        var breakdown = ViewKit.Text(attempts.Transform, "Breakdown", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.MiddleRight);
        breakdown.LineSpacing = 1f;
        // The breakdown is created after the row's own children and would stand last; index 1
        // makes it the second child, ahead of what followed the first.
        breakdown.Transform.SetSiblingIndex(1);
        // Only the value label is kept from this row and the next, since Setup changes nothing
        // else in them.
        LeagueSectionViews.ValueRow(card.Transform, "DailyBest", "league_panel.daily_best", out var daily);
        LeagueSectionViews.ValueRow(card.Transform, "LeagueScore", "league_panel.league_score", out var score);
        score.Color = Swatch.Green;
        var tutorial = ViewKit.FixedButton(card.Transform, "TutorialButton", false, TutorialKey);
        return card.AddComponent<LeagueAttemptSection>(s =>
        {
            s.LeagueGrid = grid;
            s.LeagueAttemptPeriod1 = period1;
            s.LeagueAttemptPeriod2 = period2;
            s.LeagueAttemptPeriod3 = period3;
            s.AttemptsTotalScore = total;
            s.AttemptsBreakdown = breakdown;
            s.DailyBestScore = daily;
            s.LeagueScore = score;
            s.TutorialButton = tutorial;
        });
    }
}
