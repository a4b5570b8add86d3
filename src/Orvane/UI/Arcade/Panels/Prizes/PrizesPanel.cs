/*
 * Builds the prizes panel's objects and keeps them in step with the controller's streams. Create
 * makes the labels, sections and row containers in top-to-bottom order and stores them in the
 * view's properties, and Bind subscribes those parts to the controller. Each list delivered goes
 * through ShowRows, which reuses the cells cached for that container. A tap on the "more" button
 * only asks the controller for more history; the rows change when the history stream delivers its
 * next list.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Prizes;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="PrizesPanelController"/>: under the standard header, the unclaimed
/// total, the prizes to claim and the history with its "more" button, in one scrolling column.
/// Rows are made as a list grows and hidden, never destroyed, as it shrinks.
/// </summary>
public sealed class PrizesPanel : StandardPanelView<PrizesPanelController>
{
    /// <summary>
    /// One cache per container, because the template makes each cell under the container it is
    /// given; a shared cache would put rows in the wrong section.
    /// </summary>
    private readonly List<PrizeHistoryCell> _activePrizesCellCache = [];
    private readonly List<PrizeHistoryCell> _historicalPrizesCellCache = [];

    public Label? TotalSatsLabel { get; set; }
    public GameObject? ActiveUnclaimedSection { get; set; }
    public Transform? ActiveHistoryContainer { get; set; }
    public GameObject? InactiveHistorySection { get; set; }
    public Transform? InactiveHistoryContainer { get; set; }
    public GameObject? NoPrizesLabel { get; set; }
    /// <summary>
    /// Read each time a cell is made, so a replacement affects only the cells made after it is set.
    /// </summary>
    public Func<Transform, PrizeHistoryCell> PrizeHistoryTemplate { get; set; } = PrizeHistoryCell.Create;
    public ArcadeStandardButton? MoreHistoricalPrizesButton { get; set; }

    /// <summary>
    /// Hidden cells count too: after a list of 5 shrinks to 2, this still holds 5 cells.
    /// </summary>
    public IReadOnlyList<PrizeHistoryCell> ActivePrizeCells => _activePrizesCellCache;

    public IReadOnlyList<PrizeHistoryCell> HistoricalPrizeCells => _historicalPrizesCellCache;

    /// <summary>
    /// The labels and sections are tested once, here, so one that is null now gets no subscription;
    /// the row containers and the "more" button are read again at each value.
    /// </summary>
    protected override void Bind(PrizesPanelController prizes, Transform column)
    {
        var group = this.GetOrCreateRxBehaviour().Group;
        if (TotalSatsLabel is { } total)
            prizes.TotalUnclaimedSats.SubscribeToTextLabel(total).AddTo(group);
        if (ActiveUnclaimedSection is { } active)
            prizes.HasActiveUnclaimedPrizes.SubscribeToActive(active).AddTo(group);
        prizes.ActiveUnclaimedPrizes.Subscribe(list => ShowRows(_activePrizesCellCache, ActiveHistoryContainer, list)).AddTo(group);
        if (InactiveHistorySection is { } history)
            prizes.HasHistoricalPrizes.SubscribeToActive(history).AddTo(group);
        prizes.HistoricalPrizes.Subscribe(list => ShowRows(_historicalPrizesCellCache, InactiveHistoryContainer, list)).AddTo(group);
        if (NoPrizesLabel is { } none)
            prizes.HasAnyPrizes.Map(any => !any).SubscribeToActive(none).AddTo(group);
        prizes.HasMoreHistoricalPrizes.Subscribe(more =>
            MoreHistoricalPrizesButton?.SetState(more ? ArcadeStandardButton.ButtonState.Enabled : ArcadeStandardButton.ButtonState.Disabled)).AddTo(group);
    }

    public void ShowMoreHistoricalPrizes() => Controller?.ShowMoreHistoricalPrizes();

    private void ShowRows(List<PrizeHistoryCell> cache, Transform? container, List<PrizeHistoryCellController> rows)
    {
        if (container is not null)
            CellCache.Show(cache, rows, () => PrizeHistoryTemplate(container), (cell, row) => cell.Setup(row));
    }

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static PrizesPanel Create(Transform container)
    {
        var (view, _, content) = Frame<PrizesPanel>(container, "PrizesPanel", "PrizesScroll", 24, 24 + ViewKit.ScreenEdge);
        ViewKit.IconText(content, "TotalSats", IconShapes.Bolt, Swatch.Orange, 28f, TextRole.Display, Swatch.White, out var total);
        var none = ViewKit.FixedText(content, "NoPrizesLabel", TextRole.Caption, Swatch.White40, "prizes_panel.no_prizes");
        var active = ViewKit.Stack(content, "ActiveUnclaimedSection", 8);
        var activeRows = ViewKit.Stack(active, "ActiveHistoryContainer", 8);
        var history = ViewKit.Stack(content, "InactiveHistorySection", 12);
        var historyRows = ViewKit.Stack(history, "InactiveHistoryContainer", 8);
        // Made under the history section, not beside it, so the button is hidden along with the
        // section while there are no past prizes.
        var more = ArcadeStandardButton.Create(history, "MoreHistoricalPrizesButton", ArcadeStandardButton.ButtonType.Secondary);
        CellBindings.Caption(more, "prizes_panel.more");
        view.TotalSatsLabel = total;
        view.NoPrizesLabel = none.GameObject;
        view.ActiveUnclaimedSection = active.GameObject;
        view.ActiveHistoryContainer = activeRows;
        view.InactiveHistorySection = history.GameObject;
        view.InactiveHistoryContainer = historyRows;
        view.MoreHistoricalPrizesButton = more;
        // The handler looks up Controller at each tap, so it can be attached before there is a
        // controller; a tap without one does nothing.
        view.OnTap(more.Button!, view.ShowMoreHistoricalPrizes);
        return view;
    }
}
