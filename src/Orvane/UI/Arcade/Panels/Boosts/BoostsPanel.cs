/*
 * Shows the boosts of the current draw in a scrolling column, with a button for more of them and
 * one to boost now. Create builds the template and stores its parts in the view's properties; Bind
 * subscribes those parts to the controller. Each new boost list goes through ShowBoosts, which
 * reuses the cells in the cache and toggles the empty note. Taps go back to the controller, which
 * loads pages or leaves for the store.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Localization;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Boosts;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="BoostsPanelController"/>: under the standard header, one scrolling
/// column of the thanks, the boost rows, the more-boosts button and the boost-now button.
/// </summary>
public sealed class BoostsPanel : StandardPanelView<BoostsPanelController>
{
    public const string MoreBoostsKey = "boosts_panel.more_boosts";
    public const string BoostNowKey = "boosts_panel.boost_now";
    public const string NoBoostsKey = "boosts_panel.no_boosts";

    /// <summary>
    /// Passed to CellCache.Show with every list, so rows are reused between lists instead of being
    /// built anew.
    /// </summary>
    private readonly List<BoostCell> _boostsCellCache = [];

    /// <summary>
    /// Called only when a further row is needed, so a replacement set later does not change the
    /// rows already in the cache.
    /// </summary>
    public Func<Transform, BoostCell> BoostTemplate { get; set; } = BoostCell.Create;
    public Label? BoostsTitle { get; set; }
    public Transform? BoostsContainer { get; set; }
    public GameObject? NoBoostsLabel { get; set; }
    public ArcadeStandardButton? MoreBoostsButton { get; set; }
    public GameObject? BoostNowContainer { get; set; }

    /// <summary>The rows made so far, shown or hidden.</summary>
    public IReadOnlyList<BoostCell> BoostCells => _boostsCellCache;

    protected override void Bind(BoostsPanelController boosts, Transform column)
    {
        var group = this.GetOrCreateRxBehaviour().Group;
        if (BoostsTitle is { } title)
            boosts.Title.SubscribeToTextLabel(title).AddTo(group);
        // Subscribed without a null check because ShowBoosts checks the container itself, each
        // time a list arrives.
        boosts.CurrentBoosts.Subscribe(ShowBoosts).AddTo(group);
        // With no further page the button stays in place but disabled, whereas the boost-now block
        // below is hidden altogether.
        if (MoreBoostsButton is { } more)
            boosts.HasMoreBoosts.Subscribe(has => more.SetState(has ? ArcadeStandardButton.ButtonState.Enabled : ArcadeStandardButton.ButtonState.Disabled)).AddTo(group);
        if (BoostNowContainer is { } boostNow)
            boosts.CanBoostNow.SubscribeToActive(boostNow).AddTo(group);
    }

    protected override float? FooterPadding(BoostsPanelController controller) => 24;

    public void ShowMoreBoosts() => Controller?.ShowMoreBoosts();

    /// <summary>
    /// The controller checks the store again at the tap, and opens it only after this panel has
    /// hidden.
    /// </summary>
    public void BoostNow() => Controller?.BoostNow();

    private void ShowBoosts(IReadOnlyList<BoostCellController> cells)
    {
        // A list can still arrive once the view is gone. Without a container nothing is shown, and
        // the empty note keeps its last state.
        if (!IsAlive || BoostsContainer is not { } container)
            return;
        CellCache.Show(_boostsCellCache, cells, () => BoostTemplate(container), (cell, controller) => cell.Setup(controller));
        // A count of 0 shows the note; from 1 upwards it is hidden.
        NoBoostsLabel?.SetActive(cells.Count == 0);
    }

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static BoostsPanel Create(Transform container)
    {
        var (view, _, content) = Frame<BoostsPanel>(container, "BoostsPanel", "BoostsScroll", 24, 0);
        var title = ViewKit.Text(content, "BoostsTitle", TextRole.Body, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        var rows = ViewKit.Stack(content, "BoostsContainer", 8);
        // The note sits in the same stack as the rows, so it takes their place when the list is
        // empty.
        var none = ViewKit.FixedText(rows, "NoBoosts", TextRole.Caption, ViewKit.SecondaryText, NoBoostsKey, TextAnchor.UpperLeft);
        var more = ArcadeStandardButton.Create(content, "MoreBoostsButton", ArcadeStandardButton.ButtonType.Secondary);
        // Create takes no caption key here, unlike FixedButton, so the text and the translator's
        // key are set by hand and must name the same key.
        more.Label!.Text = OrvaneStrings.Main.ForKey(MoreBoostsKey);
        more.Label.GameObject.AddComponent<OrvaneTextTranslator>(t => t.Key = MoreBoostsKey);
        // The button gets a stack of its own because Bind toggles this container, not the button.
        var boostNowContainer = ViewKit.Stack(content, "BoostNowContainer", 8);
        var boostNow = ViewKit.FixedButton(boostNowContainer, "BoostNowButton", primary: true, BoostNowKey);
        view.BoostsTitle = title;
        view.BoostsContainer = rows;
        view.NoBoostsLabel = none.GameObject;
        view.MoreBoostsButton = more;
        view.BoostNowContainer = boostNowContainer.GameObject;
        view.OnTap(more.Button!, view.ShowMoreBoosts);
        view.OnTap(boostNow, view.BoostNow);
        return view;
    }
}
