/*
 * Paints the image on its own object black, with an alpha that follows a list's scroll offset and
 * no controller in between. Awake finds the image and adds the scroll listener, so ScrollRect has
 * to be assigned before then.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

/// <summary>Darkens the image on its own object as a list scrolls up, as <see cref="ScrollingHeaderFader"/> does a header's.</summary>
public sealed class ScrollingImageFader : Behaviour
{
    public const float MaxAlpha = ScrollFade.MaxAlpha;

    private Image? _headerBackground;
    private float _previousScrollFactor;

    public RectTransform? ContentRect { get; set; }

    public ScrollRect? ScrollRect { get; set; }

    protected override void Awake()
    {
        _headerBackground = GetComponent<Image>();
        ScrollRect?.OnValueChanged.AddListener(OnScrolled);
    }

    protected override void OnDestroyed() => ScrollRect?.OnValueChanged.RemoveListener(OnScrolled);

    public void OnScrolled(Vector2 position)
    {
        if (ContentRect is null)
            return;
        var factor = ScrollFade.Factor(ContentRect);
        // Past 50 units the factor stays 1, so further scrolling ends here and leaves the image
        // untouched.
        if (ScrollFade.Approximately(factor, _previousScrollFactor))
            return;
        if (_headerBackground is { IsDestroyed: false } image)
            image.Color = Color.Black.WithAlpha(factor * MaxAlpha);
        _previousScrollFactor = factor;
    }
}
