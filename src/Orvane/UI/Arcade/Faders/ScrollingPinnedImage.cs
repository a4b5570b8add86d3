using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

/// <summary>
/// An image that rides up with a list's content when it is scrolled up and stays at its resting
/// height (a header's height above the content's parent) while the list is pulled down past its top.
/// </summary>
public sealed class ScrollingPinnedImage : Behaviour
{
    private Image? _pinnedImage;

    public RectTransform? ContentRect { get; set; }

    public ScrollRect? ScrollRect { get; set; }

    protected override void Awake()
    {
        _pinnedImage = GetComponent<Image>();
        ScrollRect?.OnValueChanged.AddListener(OnScrolled);
    }

    protected override void OnDestroyed() => ScrollRect?.OnValueChanged.RemoveListener(OnScrolled);

    public void OnScrolled(Vector2 position)
    {
        if (ContentRect?.Parent is not { } contentParent || ScrollRect is null || _pinnedImage is not { IsDestroyed: false } image)
            return;
        var y = contentParent.LocalPosition.Y + MathF.Max(0, ContentRect.AnchoredPosition.Y) + InterfaceConstants.GameBarHeight;
        image.Transform.LocalPosition = new Vector3(ScrollRect.Transform.LocalPosition.X, y, 0);
    }
}
