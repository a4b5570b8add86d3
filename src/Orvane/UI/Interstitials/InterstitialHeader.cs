/*
 * Builds the strip at the top of a card and passes presses of its close button to the header
 * controller. Create makes the objects, Setup binds the controller and its fade, and the click
 * listener lives from Start to OnDestroy. The header closes nothing itself: the controller's
 * action decides what a press does.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Icons;

namespace Orvane.UI.Interstitials;

/// <summary>The card's header: a close button at the left, faded in at the end of the entrance.</summary>
public sealed class InterstitialHeader : Behaviour
{
    public const float Height = 56f;
    public const float CloseButtonSize = 44f;

    private InterstitialHeaderController? _controller;

    public ContentsFader? HeaderContentsFader { get; set; }
    public Button? NavigationButton { get; set; }

    public void Setup(InterstitialHeaderController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        // The fader sits on the strip's root, so one fade is bound for the header as a whole and
        // the close button needs none of its own.
        HeaderContentsFader?.Setup(controller.HeaderFaderController);
    }

    protected override void Start() => NavigationButton?.OnClick.AddListener(OnClose);

    protected override void OnDestroy() => NavigationButton?.OnClick.RemoveListener(OnClose);

    /// <summary>
    /// Does nothing until Setup has stored a controller.
    /// </summary>
    private void OnClose() => _controller?.CloseInterstitial();

    /// <summary>The template: a strip <see cref="Height"/> high across the top of <paramref name="parent"/>.</summary>
    public static InterstitialHeader Create(Transform parent)
    {
        var root = parent.Child("InterstitialHeader");
        var rect = root.RectTransform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the parent's full width, so a width delta of 0 means exactly as wide as
        // the parent. Both vertical anchors are at the top edge, so 56 is the real height, and the
        // top pivot makes the strip hang down from that edge.
        rect.SizeDelta = new Vector2(0f, Height);
        rect.AnchoredPosition = Vector2.Zero;
        var fader = root.AddComponent<ContentsFader>();
        var close = root.Transform.Child("CloseButton").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            // Half the side length turns the square into a circle: 44 gives a radius of 22.
            i.CornerRadius = CloseButtonSize / 2f;
        }).With<Button>(b => b.Colors = ColorBlock.Default with { Pressed = new Engine.Mathematics.Color(0.8f, 0.8f, 0.8f, 1f) });
        // Anchored to the middle of the left edge, 16 in from it; a 44 button in a 56 strip leaves
        // 6 above and below.
        close.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(CloseButtonSize, CloseButtonSize), new Vector2(16f, 0f), new Vector2(0f, 0.5f));
        var icon = close.Transform.Child("Icon").With<Image>(i =>
        {
            i.Sprite = DrawnIcons.Close;
            i.Color = Swatch.White;
            // The icon lies over the button's image, so it must not take the tap meant for the
            // button.
            i.RaycastTarget = false;
        });
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(24f, 24f), pivot: new Vector2(0.5f, 0.5f));
        return root.AddComponent<InterstitialHeader>(h =>
        {
            h.HeaderContentsFader = fader;
            h.NavigationButton = close.GetComponent<Button>();
        });
    }
}
