/*
 * Presents the tutorial's list of leagues under a coloured hero band, with the game's icon and
 * name above it. Create assembles the layout and hands the parts to the component, and Setup
 * subscribes them to the controller. League rows pass through ShowRows into a reusable cell list.
 * The page dots have their own controller, whose indexes the page controller refreshes when the
 * page is about to show. Close ends the wizard at once, while next moves on from this page.
 */
namespace Orvane.UI.Wizards.Leagues;

using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Widgets;

using Orvane.Reactive;

/// <summary>The view of <see cref="LeagueTablePageController"/>: the game, the leagues from the top one down, the dots, close and next.</summary>
public sealed class LeagueTablePage : Behaviour, IWizardPageView<LeagueTablePageController>
{
    /// <summary>
    /// Sets the icon's width and height and also the minimum height of the row around it, so the
    /// row cannot become lower than its icon.
    /// </summary>
    public const float GameIconSize = 40f;

    /// <summary>
    /// Kept between updates so that CellCache.Show receives the cells made earlier together with
    /// the new rows.
    /// </summary>
    private readonly List<LeagueAboutCell> _leagueAboutCellCache = [];

    public Image? GameIcon { get; set; }
    public Label? GameName { get; set; }
    public Image? PageBackground { get; set; }
    public RectTransform? LeaguesTable { get; set; }
    public Func<Transform, LeagueAboutCell> LeagueAboutCellTemplate { get; set; } = LeagueAboutCell.Create;
    public Image? SheetIcon { get; set; }
    public PageIndicatorDisplay? PageIndicatorDisplay { get; set; }
    public Button? CloseButton { get; set; }
    public Button? NextButton { get; set; }

    public IReadOnlyList<LeagueAboutCell> Rows => _leagueAboutCellCache;

    /// <summary>
    /// Parts left null are skipped, so a layout without, say, a game icon still works. Listeners
    /// add up, so one call per page is the rule.
    /// </summary>
    public void Setup(LeagueTablePageController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        GetComponent<WizardPageBehaviour>()!.Setup(controller);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        // An empty path means no icon: it passes null to ShowSprite without asking the resource
        // loader. The path itself must not be null, as its length is read.
        if (GameIcon is { } icon)
            controller.GameIcon.Subscribe(path => LeaguePageLayout.ShowSprite(icon, path.Length > 0 ? Runtime.Resources.Load<Sprite>(path) : null)).AddTo(group);
        if (GameName is { } name)
            controller.GameName.SubscribeToTextLabel(name).AddTo(group);
        // The controller gives a SwatchColor, which has to be converted to the colour type the
        // image takes.
        if (PageBackground is { } background)
            controller.BackgroundColor.Subscribe(c => background.Color = Swatch.From(c)).AddTo(group);
        controller.LeaguesList.Subscribe(ShowRows).AddTo(group);
        if (SheetIcon is { } sheetIcon)
            controller.SheetIcon.Subscribe(s => LeaguePageLayout.ShowSprite(sheetIcon, s)).AddTo(group);
        PageIndicatorDisplay?.Setup(controller.PageIndicatorDisplayController);
        // The tap goes straight to the wizard queue; the controller's CloseTutorial makes the same
        // call.
        CloseButton?.OnClick.AddListener(controller.WizardQueue.ForceCloseWizard);
        NextButton?.OnClick.AddListener(controller.MoveToNext);
    }

    private void ShowRows(List<LeagueAboutCellController> rows)
    {
        // The list can arrive when the table is missing or already destroyed; the rows are then
        // dropped and the cell list stays as it was.
        if (LeaguesTable is not { IsDestroyed: false } table)
            return;
        CellCache.Show(_leagueAboutCellCache, rows, () => LeagueAboutCellTemplate(table), (cell, row) => cell.Setup(row));
    }

    public static LeagueTablePage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "LeagueTablePage");
        // The band becomes PageBackground, so the league's colour fills the hero and not the whole
        // page.
        var (band, sheetIcon) = LeaguePageLayout.Hero(root.Transform);
        // The column is given the hero's height as its offset, which keeps its content clear of
        // the band.
        var column = LeaguePageLayout.Column(root.Transform, LeaguePageLayout.HeroHeight);
        // The group sizes its children but does not stretch them, so icon and name stay together
        // in the centre. For a name 100 wide, the pair takes 40 + 12 + 100 = 152.
        var game = column.Child("Game").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        }).With<LayoutElement>(e => e.MinHeight = GameIconSize);
        var gameIcon = game.Transform.Child("GameIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.CornerRadius = 8f;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e =>
        {
            e.MinWidth = GameIconSize;
            e.PreferredWidth = GameIconSize;
            e.MinHeight = GameIconSize;
            e.PreferredHeight = GameIconSize;
        });
        var gameName = ViewKit.Text(game.Transform, "GameName", TextRole.Title, Swatch.White, TextAnchor.MiddleLeft);
        // A long name runs on in one line instead of wrapping, which would make the row taller.
        gameName.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ViewKit.FixedText(column, "Message", TextRole.Body, ViewKit.SecondaryText, "league_tutorial.table_message");
        var table = LeaguePageLayout.ScrollingList(LeaguePageLayout.Filler(column, "LeaguesTable"), 8);
        var dots = LeaguePageLayout.Dots(column);
        var (close, next, _) = LeaguePageLayout.Buttons(column, "league_panel.close", "league_tutorial.next");
        return root.AddComponent<LeagueTablePage>(p =>
        {
            p.GameIcon = gameIcon.GetComponent<Image>();
            p.GameName = gameName;
            p.PageBackground = band;
            p.LeaguesTable = table;
            p.SheetIcon = sheetIcon;
            p.PageIndicatorDisplay = dots;
            p.CloseButton = close;
            p.NextButton = next;
        });
    }
}
