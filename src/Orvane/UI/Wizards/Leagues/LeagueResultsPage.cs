/*
 * Shows the final standings and lets the player move on to the next group. Create builds the
 * static layout and stores its parts, then Setup subscribes them to the controller's streams, so
 * later changes to the league or the group reach the page without another call. Each new row list
 * goes through ShowRows, which works on one cell list kept for the page's lifetime. The next
 * button calls the controller, whose own flag then disables that button.
 */
namespace Orvane.UI.Wizards.Leagues;

using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.UI.Layout;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Widgets;

using Orvane.Reactive;

/// <summary>The view of <see cref="LeagueResultsPageController"/>: the league, the player's outcome, the group's final standings and the next button.</summary>
public sealed class LeagueResultsPage : Behaviour, IWizardPageView<LeagueResultsPageController>
{
    /// <summary>
    /// Used as both the minimum and the preferred height, so the layout keeps the illustration's
    /// height when the table wants more room.
    /// </summary>
    public const float IllustrationSize = 96f;

    /// <summary>
    /// The same list is passed to CellCache.Show for each update and is exposed through Rows.
    /// </summary>
    private readonly List<LeagueLeaderboardPlayerCell> _leaderboardPlayerCellCache = [];

    public Image? LeagueIllustration { get; set; }
    public Label? LeagueTitle { get; set; }
    public Label? ResultsDescription { get; set; }
    /// <summary>
    /// Replace this before rows arrive to build them from another template; it receives the table
    /// as the parent.
    /// </summary>
    public Func<Transform, LeagueLeaderboardPlayerCell> LeaderboardPlayerCell { get; set; } = LeagueLeaderboardPlayerCell.Create;
    public RectTransform? LeaderboardTable { get; set; }
    public Button? NextButton { get; set; }
    public Label? NextActionLabel { get; set; }

    /// <summary>
    /// This is the live list, not a snapshot: a caller that keeps it sees later changes.
    /// </summary>
    public IReadOnlyList<LeagueLeaderboardPlayerCell> Rows => _leaderboardPlayerCellCache;

    /// <summary>
    /// Call this once per page, since each call adds another click listener and another set of
    /// subscriptions.
    /// </summary>
    public void Setup(LeagueResultsPageController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        GetComponent<WizardPageBehaviour>()!.Setup(controller);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        if (LeagueIllustration is { } illustration)
            controller.LeagueIllustration.Subscribe(s => LeaguePageLayout.ShowSprite(illustration, s)).AddTo(group);
        if (LeagueTitle is { } title)
            controller.LeagueTitle.SubscribeToTextLabel(title).AddTo(group);
        if (ResultsDescription is { } description)
            controller.ResultsDescription.SubscribeToTextLabel(description).AddTo(group);
        controller.LeaderboardCellControllers.Subscribe(ShowRows).AddTo(group);
        if (NextButton is { } next)
        {
            // The flag starts true and AssignNextGroup sets it to false, which makes the button
            // inert while the request runs. The destroyed check is needed because a value can
            // arrive after the button is gone.
            controller.CanAssignDailyGroup.Subscribe(can =>
            {
                if (!next.IsDestroyed)
                    next.Interactable = can;
            }).AddTo(group);
            next.OnClick.AddListener(controller.AssignNextGroup);
        }
        if (NextActionLabel is { } label)
            controller.NextActionLabel.SubscribeToTextLabel(label).AddTo(group);
    }

    private void ShowRows(List<LeagueLeaderboardPlayerCellController> rows)
    {
        // The pattern rejects both a null and a destroyed table, so rows are not built under a
        // dead parent.
        if (LeaderboardTable is not { IsDestroyed: false } table)
            return;
        // The factory property is read when a cell is made, not when this lambda is created.
        CellCache.Show(_leaderboardPlayerCellCache, rows, () => LeaderboardPlayerCell(table), (cell, row) => cell.Setup(row));
    }

    public static LeagueResultsPage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "LeagueResultsPage");
        var column = LeaguePageLayout.Column(root.Transform, 0);
        var illustration = column.Child("LeagueIllustration").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e =>
        {
            e.MinHeight = IllustrationSize;
            e.PreferredHeight = IllustrationSize;
        });
        var title = ViewKit.Text(column, "LeagueTitle", TextRole.Title, Swatch.White);
        ViewKit.FixedText(column, "Heading", TextRole.Caption, ViewKit.SecondaryText, "league_results.title");
        var description = ViewKit.Text(column, "ResultsDescription", TextRole.Body, Swatch.White);
        var table = LeaguePageLayout.ScrollingList(LeaguePageLayout.Filler(column, "LeaderboardTable"), 0);
        // The caption is left to Setup because it depends on the standings: it changes once the
        // player's own row is among them.
        var next = ViewKit.Button(column, "NextButton", primary: true, out var label);
        return root.AddComponent<LeagueResultsPage>(p =>
        {
            p.LeagueIllustration = illustration.GetComponent<Image>();
            p.LeagueTitle = title;
            p.ResultsDescription = description;
            p.LeaderboardTable = table;
            p.NextButton = next;
            p.NextActionLabel = label;
        });
    }
}
