using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.UI.Layout;

namespace Orvane.UI.Banners;

using Orvane.Reactive;

/// <summary>The banner's picture, its top padding and its fade, bound to a <see cref="PromotionBannerController"/>; it runs the closing animation each frame.</summary>
public sealed class BannerBehaviour : Behaviour
{
    private PromotionBannerController? _controller;

    public LayoutElement? TopPaddingElement { get; set; }
    public LayoutElement? BannerLayoutElement { get; set; }
    public CanvasGroup? FadeGroup { get; set; }
    public Image? BannerImage { get; set; }

    /// <summary>The banner's own place in the column.</summary>
    public LayoutElement? RootLayoutElement { get; set; }

    public void Setup(PromotionBannerController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        var padding = TopPaddingElement!;
        var banner = BannerLayoutElement!;
        var fade = FadeGroup!;
        var image = BannerImage!;
        controller.BannerWidth.Subscribe(width =>
        {
            if (!banner.IsDestroyed)
                banner.PreferredWidth = width;
        }).AddTo(group);
        controller.BannerHeight.Subscribe(height =>
        {
            if (banner.IsDestroyed)
                return;
            banner.MinHeight = height;
            banner.PreferredHeight = height;
            // a collapsed banner leaves no room in the column, not even its spacing, and takes no taps;
            // it stays active, so its subscriptions keep running until a picture arrives
            if (RootLayoutElement is { IsDestroyed: false } root)
                root.IgnoreLayout = height <= 0f;
            if (!fade.IsDestroyed)
                fade.BlocksRaycasts = height > 0f;
        }).AddTo(group);
        controller.PaddingHeight.Subscribe(height =>
        {
            if (!padding.IsDestroyed)
                padding.MinHeight = padding.PreferredHeight = height;
        }).AddTo(group);
        controller.BannerAlpha.Subscribe(alpha =>
        {
            if (!fade.IsDestroyed)
                fade.Alpha = alpha;
        }).AddTo(group);
        controller.BannerSprite.Subscribe((Sprite? sprite) =>
        {
            if (!image.IsDestroyed)
                image.Sprite = sprite;
        }).AddTo(group);
    }

    protected override void Update() => _controller?.BannerBehaviourController.BannerAnimation.Update(Time.DeltaTime);
}
