/*
 * Builds a claim sheet's header and ties it to its controller. Create lays out the labels and
 * buttons at fixed offsets and assigns them to the component, and Setup subscribes them to the
 * controller's name, total and button visibility. Taps run the other way: Start attaches the click
 * handlers, which call the controller, and OnDestroy detaches them. The header decides nothing
 * itself about closing or help.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI.Icons;
using Orvane.UI.Widgets;

namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>The header of a claim sheet: the wallet's name over the player's unclaimed sats, and its help and close buttons at the right.</summary>
public sealed class WalletSheetHeader : Behaviour
{
    public const float Height = 64f;

    /// <summary>Room at the left for the wallet's disc.</summary>
    private const float LeftInset = 16f + WalletSheetBackground.DiscSize + 12f;

    /// <summary>The help and close buttons with the right edge's inset.</summary>
    private const float ButtonsWidth = 2 * ViewKit.TouchTarget + 8f + 16f;

    private WalletSheetHeaderController? _controller;

    public Button? CloseButton { get; set; }
    public Button? HelpButton { get; set; }
    public Label? WalletNameLabel { get; set; }
    public Label? SatsTotalLabel { get; set; }

    /// <summary>
    /// Each part is optional and skipped when null, so assign the parts first. Call it once, since
    /// subscriptions add up.
    /// </summary>
    public void Setup(WalletSheetHeaderController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        if (WalletNameLabel is { } name)
            controller.WalletName.SubscribeToTextLabel(name).AddTo(group);
        if (SatsTotalLabel is { } sats)
            controller.TotalUnclaimedSats.SubscribeToTextLabel(sats).AddTo(group);
        // The flag switches the button's whole GameObject. Positions are fixed, so hiding one
        // button does not move the other.
        if (CloseButton is { } close)
            controller.EnableCloseButton.SubscribeToActive(close.GameObject).AddTo(group);
        if (HelpButton is { } help)
            controller.EnableHelpButton.SubscribeToActive(help.GameObject).AddTo(group);
    }

    /// <summary>
    /// The listeners need the buttons but not the controller, which is looked up at the tap. A tap
    /// before Setup therefore does nothing.
    /// </summary>
    protected override void Start()
    {
        CloseButton?.OnClick.AddListener(OnClose);
        HelpButton?.OnClick.AddListener(OnHelp);
    }

    /// <summary>
    /// Removes the same method handlers that Start added, so the buttons hold no reference to a
    /// destroyed header.
    /// </summary>
    protected override void OnDestroy()
    {
        CloseButton?.OnClick.RemoveListener(OnClose);
        HelpButton?.OnClick.RemoveListener(OnHelp);
    }

    private void OnClose() => _controller?.CloseSheet();

    private void OnHelp() => _controller?.ToggleHelp();

    public static WalletSheetHeader Create(Transform parent)
    {
        var root = ViewKit.Cell(parent, "WalletSheetHeader", Height);
        // the name keeps clear of the two buttons at the right; a longer one is cut at its box
        var name = ViewKit.Text(root.Transform, "WalletName", TextRole.Heading, Swatch.White, TextAnchor.MiddleLeft);
        name.LineSpacing = 1f;
        // The left inset is 16 + 48 + 12 = 76 and the buttons take 2 * 44 + 8 + 16 = 112, so with
        // the gap of 8 the name is Sheet.Width - 196 wide. It spans 8 to 36 below the top, where
        // the sats line starts.
        name.RectTransform.Place(new Vector2(0f, 1f), new Vector2(Sheet.Width - LeftInset - ButtonsWidth - 8f, 28f), new Vector2(LeftInset, -8f),
            new Vector2(0f, 1f));
        var bolt = ViewKit.Icon(root.Transform, "SatsIcon", IconShapes.Bolt, Swatch.Orange, 16f);
        // The bolt spans 38 to 54 below the top, centred on the sats line's 36 to 56.
        bolt.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, 16f), new Vector2(LeftInset, -38f), new Vector2(0f, 1f));
        var sats = ViewKit.Text(root.Transform, "SatsTotal", TextRole.Body, ViewKit.SecondaryText, TextAnchor.MiddleLeft);
        sats.LineSpacing = 1f;
        // The 20 added to the inset is the bolt's 16 plus a gap of 4.
        sats.RectTransform.Place(new Vector2(0f, 1f), new Vector2(160f, 20f), new Vector2(LeftInset + 20f, -36f), new Vector2(0f, 1f));
        var close = ViewKit.IconButton(root.Transform, "CloseButton", DrawnIcons.Close);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(ViewKit.TouchTarget, ViewKit.TouchTarget), new Vector2(-16f, -8f), new Vector2(1f, 1f));
        var help = ViewKit.IconButton(root.Transform, "HelpButton", DrawnIcons.Help);
        // Measured from the right edge, close covers 16 to 60 and help 68 to 112, which is where
        // ButtonsWidth ends. Change these offsets and that constant together.
        help.RectTransform.Place(new Vector2(1f, 1f), new Vector2(ViewKit.TouchTarget, ViewKit.TouchTarget), new Vector2(-16f - ViewKit.TouchTarget - 8f, -8f),
            new Vector2(1f, 1f));
        return root.AddComponent<WalletSheetHeader>(h =>
        {
            h.CloseButton = close;
            h.HelpButton = help;
            h.WalletNameLabel = name;
            h.SatsTotalLabel = sats;
        });
    }
}
