/*
 * Shows a wallet as a row and passes its taps on. Create builds the objects and wires the
 * properties; Setup then binds a WalletCellController to them and can run again with another one.
 * Name, icon and button state flow from the controller through subscriptions kept in one group.
 * Taps go the other way: the click listener is added in Start, apart from any binding, and looks
 * up the current controller at the moment of the tap.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Icons;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>
/// One wallet of the claim panel: its icon on the wallet's colour, its name and a claim button that
/// gives way to a spinner while this wallet's payout is under way. The panel reuses the cell for
/// whatever controller sits at its place in the list.
/// </summary>
public sealed class WalletCell : Behaviour
{
    public const float IconDiscSize = 40f;
    public const float ClaimButtonWidth = 120f;

    private WalletCellController? _controller;
    /// <summary>
    /// Holds the bindings of the current controller; OnDestroy terminates it, so a binding left out
    /// of it would outlive the cell.
    /// </summary>
    private SubscriptionGroup? _subscriptionGroup;

    public Image? WalletColour { get; set; }
    public Image? WalletIcon { get; set; }
    public Label? NameLabel { get; set; }
    public ArcadeStandardButton? ClaimButton { get; set; }
    public GameObject? Spinner { get; set; }

    public WalletCellController? Controller => _controller;

    public void Setup(WalletCellController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Setting the same controller again keeps the running bindings instead of rebuilding them.
        if (ReferenceEquals(controller, _controller))
            return;
        _controller = controller;
        var group = CellBindings.ResetGroup(this, ref _subscriptionGroup);
        CellBindings.Bind(controller.Name, NameLabel, group);
        // The controller's icon is null for a wallet without a sprite, and the drawn wallet icon
        // stands in. The cast only gives the lambda a nullable result type.
        if (WalletIcon is { } icon)
            controller.Icon.Map(s => (Engine.Assets.Sprite?)(s ?? DrawnIcons.Wallet)).SubscribeToImage(icon).AddTo(group);
        if (WalletColour is { } colour && controller.Data is { } wallet)
            colour.Color = wallet.BackgroundColor;
        // Both flags decide one look, so they are joined first, and a repeated pair is dropped
        // before it touches the button.
        controller.ButtonEnabled.CombineLatest(controller.ShowsProcessing).DistinctUntilChanged().Subscribe(state =>
        {
            var (enabled, processing) = state;
            // Processing is tested first and wins: (true, true) gives Invisible, (true, false)
            // Enabled and (false, false) Disabled. Invisible also stops taps, and the spinner
            // shows in that case alone.
            ClaimButton?.SetState(processing ? ArcadeStandardButton.ButtonState.Invisible
                : enabled ? ArcadeStandardButton.ButtonState.Enabled : ArcadeStandardButton.ButtonState.Disabled);
            if (Spinner is { IsDestroyed: false } spinner)
                spinner.SetActive(processing);
        }).AddTo(group);
    }

    /// <summary>
    /// Added here and not in Setup, so that reusing the cell does not stack up listeners.
    /// </summary>
    protected override void Start() => ClaimButton?.Button?.OnClick.AddListener(ClaimButtonTapped);

    protected override void OnDestroy()
    {
        ClaimButton?.Button?.OnClick.RemoveListener(ClaimButtonTapped);
        _subscriptionGroup?.Terminate();
    }

    /// <summary>
    /// A tap before the first Setup does nothing.
    /// </summary>
    private void ClaimButtonTapped() => _controller?.Tapped();

    /// <summary>The template: a two-line surface cell with the wallet's disc at the left and the claim button at the right.</summary>
    public static WalletCell Create(Transform parent)
    {
        var root = ViewKit.Cell(parent, "WalletCell", ViewKit.TwoLineCellHeight).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.CellRadius;
        });
        var disc = WalletDisc(root.Transform, IconDiscSize, out var icon);
        disc.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(IconDiscSize, IconDiscSize), new Vector2(ViewKit.ScreenEdge, 0f), new Vector2(0f, 0.5f));
        var name = ViewKit.Text(root.Transform, "WalletName", TextRole.Body, Swatch.White, TextAnchor.MiddleLeft);
        name.LineSpacing = 1f;
        var nameLeft = ViewKit.ScreenEdge + IconDiscSize + 12f;
        // The name stops 12 short of the button's width plus the screen edge, so a long name stays
        // out from under the button.
        name.RectTransform.Stretch(left: nameLeft, right: ViewKit.ScreenEdge + ClaimButtonWidth + 12f);
        var claim = ArcadeStandardButton.Create(root.Transform, "ClaimButton", ArcadeStandardButton.ButtonType.Primary);
        claim.Label!.Text = Localization.OrvaneStrings.Main.ForKey(ClaimSponsoredWalletController.ClaimKey);
        claim.GameObject.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(ClaimButtonWidth, ViewKit.ButtonHeight), new Vector2(-12f, 0f), new Vector2(1f, 0.5f));
        var spinner = root.Transform.Child("Spinner");
        // Centres the spinner on the button: the offset is -12 - (120 - 32) / 2 = -56, which puts
        // its middle 56 + 16 = 72 from the right edge, the same as the button's 12 + 60.
        spinner.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(32f, 32f), new Vector2(-12f - (ClaimButtonWidth - 32f) / 2f, 0f), new Vector2(1f, 0.5f));
        var ring = spinner.Transform.Child("Ring").With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            i.Texture = SpinnerArc.Texture;
            i.RaycastTarget = false;
        });
        ring.RectTransform.Stretch();
        spinner.AddComponent<ProcessingSpinner>(s => s.Spinner = ring.Transform);
        // Stays off until Setup's subscription reports a payout under way.
        spinner.SetActive(false);
        return root.AddComponent<WalletCell>(c =>
        {
            c.WalletColour = disc.GetComponent<Image>();
            c.WalletIcon = icon;
            c.NameLabel = name;
            c.ClaimButton = claim;
            c.Spinner = spinner;
        });
    }

    /// <summary>A wallet's round disc in its colour with its icon inside, as on the claim sheets.</summary>
    internal static GameObject WalletDisc(Transform parent, float size, out Image icon)
    {
        var disc = parent.Child("WalletColour").With<Image>(i =>
        {
            // Half the side rounds the square into a circle: 20 for a disc of 40. The colour is
            // left to the caller.
            i.CornerRadius = size / 2f;
            i.RaycastTarget = false;
        });
        var glyph = disc.Transform.Child("WalletIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        // The icon takes 60% of the disc, 24 of 40, which leaves a rim of the wallet's colour
        // around it.
        glyph.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.6f, size * 0.6f), pivot: new Vector2(0.5f, 0.5f));
        icon = glyph.GetComponent<Image>()!;
        return disc;
    }
}
