/*
 * Shows a promotion picture with its buttons and keeps them in step with a
 * PromotionBannerController. Create builds the objects and wires the parts, and Setup has to
 * follow before anything is bound. Setup hands the picture, padding, fade and closing animation to
 * the BannerBehaviour on the same object and binds the call-to-action itself. Taps go back to the
 * controller, which opens the link or closes the banner.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Widgets;

namespace Orvane.UI.Banners;

using Orvane.Reactive;
using PositionType = Orvane.Promotion.BannerPromotionConfig.Placement.PositionType;

/// <summary>
/// The view of a <see cref="PromotionBannerController"/>: the picture (a tap opens its link), an
/// optional call-to-action button on it, and a close button that dismisses the banner for good.
/// </summary>
public sealed class PromotionBanner : Behaviour
{
    private PromotionBannerController? _controller;

    public BannerBehaviour? BannerBehaviour { get; set; }
    public Button? BannerTapTarget { get; set; }
    public Button? CloseButton { get; set; }
    public Image? BannerButton { get; set; }
    public Label? ButtonLabel { get; set; }
    public GameObject? ButtonIcon { get; set; }
    public HorizontalLayoutGroup? ButtonLayout { get; set; }

    /// <summary>
    /// Needs the parts that Create assigns. Call it once per banner, because each call adds the
    /// click listeners and subscriptions again.
    /// </summary>
    public void Setup(PromotionBannerController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        BannerBehaviour!.Setup(controller);
        var group = this.GetOrCreateRxBehaviour().Group;
        var button = BannerButton!;
        // BannerButton is the image on the call-to-action's own object, so switching that object
        // off hides the caption and the icon with it.
        controller.HasBannerButton.SubscribeToActive(button.GameObject).AddTo(group);
        controller.BannerButtonTitle.SubscribeToTextLabel(ButtonLabel!).AddTo(group);
        controller.BannerButtonColor.Subscribe(color =>
        {
            if (!button.IsDestroyed)
                button.Color = color;
        }).AddTo(group);
        var layout = ButtonLayout!;
        controller.HasBannerButtonIcon.Subscribe(icon =>
        {
            if (layout.IsDestroyed)
                return;
            ButtonIcon!.SetActive(icon);
            // The right padding is 4 with the icon and 12 without, where the caption ends the
            // button and needs the same margin as on its left.
            layout.Padding = new RectOffset(12, icon ? 4 : 12, 0, 0);
        }).AddTo(group);
        controller.BannerButtonPosition.Subscribe(position =>
        {
            if (button.IsDestroyed)
                return;
            // clear of the close button's target in the top right corner, whatever the position
            const float right = -(ViewKit.TouchTarget + 4);
            // The vertical offsets point inwards, 16 down from the top or 16 up from the bottom. A
            // position other than these two lands at the middle of the right edge.
            var (anchor, offset) = position switch
            {
                PositionType.TopRight => (new Vector2(1, 1), new Vector2(right, -16)),
                PositionType.BottomRight => (new Vector2(1, 0), new Vector2(right, 16)),
                _ => (new Vector2(1, 0.5f), new Vector2(right, 0)),
            };
            var rect = button.RectTransform;
            // With anchors and pivot at the same point, the offset runs from the picture's corner
            // to the button's matching corner, and a longer caption widens the button to the left
            // only.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
            rect.AnchoredPosition = offset;
        }).AddTo(group);
        BannerTapTarget!.OnClick.AddListener(BannerTapped);
        CloseButton!.OnClick.AddListener(CloseButtonTapped);
    }

    /// <summary>
    /// Does nothing before Setup, as does CloseButtonTapped.
    /// </summary>
    public void BannerTapped() => _controller?.OpenBannerUrl();

    public void CloseButtonTapped() => _controller?.CloseBanner();

    public static PromotionBanner Create(Transform parent)
    {
        // Starts outside the column's layout, so the banner takes no room until BannerBehaviour
        // receives a height above 0 and clears IgnoreLayout.
        var root = ViewKit.Stack(parent, "PromotionBanner", 0).GameObject.With<CanvasGroup>().With<LayoutElement>(e => e.IgnoreLayout = true);
        // the picture keeps its configured width, centred: stretched wider, the drawn picture would
        // shrink inside its rectangle and leave its button and close button off its edges
        root.GetComponent<VerticalLayoutGroup>()!.ChildForceExpandWidth = false;
        // Created before the picture so that the stack places it above; its height comes from the
        // controller through BannerBehaviour.
        var padding = root.Transform.Child("TopPadding").With<LayoutElement>();
        var picture = root.Transform.Child("BannerImage").With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.PreserveAspect = true;
            i.CornerRadius = ViewKit.CellRadius;
        }).With<LayoutElement>();
        var tap = picture.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { Pressed = new Color(0.8f, 0.8f, 0.8f, 1f) });

        // Has no Button of its own: the picture's tap target opens the link. The radius is half
        // the height set below, which rounds the ends fully.
        var cta = picture.Transform.Child("BannerButton").With<Image>(i => i.CornerRadius = ViewKit.TouchTarget / 2f).With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 4;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        }).With<ContentSizeFitter>(f => f.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize);
        // The fitter sets only the width, from caption, icon and padding, so the height has to be
        // given here.
        cta.RectTransform.SizeDelta = new Vector2(0, ViewKit.TouchTarget);
        // a heading label: white on the default brand blue reads at 3.1:1, enough for large text only
        var label = ViewKit.Text(cta.Transform, "ButtonLabel", TextRole.Heading, Swatch.White, TextAnchor.MiddleCenter);
        // Keeps the caption from wrapping, so the button widens to fit it.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var icon = ViewKit.Icon(cta.Transform, "ButtonIcon", IconShapes.ArrowRight, Swatch.White, 20);
        icon.GameObject.AddComponent<LayoutElement>(e => e.MinWidth = e.PreferredWidth = 20);

        // The clear image gives the close button a full touch target, while the disc drawn inside
        // it is only 24 wide and lets taps through.
        var close = picture.Transform.Child("CloseButton").With<Image>(i => i.Color = Color.Clear);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(ViewKit.TouchTarget, ViewKit.TouchTarget), Vector2.Zero, new Vector2(1, 1));
        var closeButton = close.AddComponent<Button>();
        var disc = close.Transform.Child("Disc").With<Image>(i =>
        {
            i.Color = Color.Black.WithAlpha(0.6f);
            // Half of the disc's 24, which makes it round.
            i.CornerRadius = 12f;
            i.RaycastTarget = false;
        });
        disc.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24));
        var cross = ViewKit.Text(disc.Transform, "Cross", TextRole.Caption, Swatch.White, TextAnchor.MiddleCenter, "✕");
        cross.RectTransform.Stretch();

        // Sits on the root beside PromotionBanner, so both find the same RxBehaviour and their
        // subscriptions share one group.
        var behaviour = root.AddComponent<BannerBehaviour>(b =>
        {
            b.TopPaddingElement = padding.GetComponent<LayoutElement>();
            b.BannerLayoutElement = picture.GetComponent<LayoutElement>();
            b.FadeGroup = root.GetComponent<CanvasGroup>();
            b.BannerImage = picture.GetComponent<Image>();
            b.RootLayoutElement = root.GetComponent<LayoutElement>();
        });
        return root.AddComponent<PromotionBanner>(p =>
        {
            p.BannerBehaviour = behaviour;
            p.BannerTapTarget = tap;
            p.CloseButton = closeButton;
            p.BannerButton = cta.GetComponent<Image>();
            p.ButtonLabel = label;
            p.ButtonIcon = icon.GameObject;
            p.ButtonLayout = cta.GetComponent<HorizontalLayoutGroup>();
        });
    }
}
