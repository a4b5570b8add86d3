/*
 * Listens to a scroll view and turns its content's offset into a black of varying alpha, which
 * goes to the controller instead of being painted here. ScrollRect must be set before Awake, the
 * one place that adds the listener, while ContentRect and the controller are looked up at each
 * event.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

/// <summary>Darkens a panel header's background, through its <see cref="ScrollingHeaderFaderController"/>, as the panel's list scrolls up.</summary>
public sealed class ScrollingHeaderFader : Behaviour
{
    public const float MaxAlpha = ScrollFade.MaxAlpha;

    private ScrollingHeaderFaderController? _controller;
    private float _previousScrollFactor;

    /// <summary>The scroll view's content.</summary>
    public RectTransform? ContentRect { get; set; }

    public ScrollRect? ScrollRect { get; set; }

    public void Setup(ScrollingHeaderFaderController controller) => _controller = controller ?? throw new ArgumentNullException(nameof(controller));

    protected override void Awake() => ScrollRect?.OnValueChanged.AddListener(OnScrolled);

    protected override void OnDestroyed() => ScrollRect?.OnValueChanged.RemoveListener(OnScrolled);

    public void OnScrolled(Vector2 position)
    {
        if (ContentRect is null)
            return;
        var factor = ScrollFade.Factor(ContentRect);
        if (ScrollFade.Approximately(factor, _previousScrollFactor))
            return;
        // At an offset of 25 the factor is 0.5 and the alpha 0.45; beyond 50 the alpha stays at
        // 0.9.
        _controller?.SetFadeColor(Color.Black.WithAlpha(factor * MaxAlpha));
        _previousScrollFactor = factor;
    }
}
