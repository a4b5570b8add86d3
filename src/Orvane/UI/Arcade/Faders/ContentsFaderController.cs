using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>
/// Turns an animation's progress into the alpha of a part of a view: the progress goes through the
/// interval mapping, then through the easing. Subscribers get the current alpha at once and after
/// every progress change. Main thread only.
/// </summary>
public sealed class ContentsFaderController
{
    private readonly AnimationController _controller;
    private FloatMapping _fadeInterval;
    private FloatMapping _fadeEasing;

    public ContentsFaderController(AnimationController controller, FloatMapping fadeInterval, FloatMapping fadeEasing)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _fadeInterval = fadeInterval ?? throw new ArgumentNullException(nameof(fadeInterval));
        _fadeEasing = fadeEasing ?? throw new ArgumentNullException(nameof(fadeEasing));
    }

    /// <summary>The alpha; each stage reads its mapping when a value passes.</summary>
    public IObservable<float> Fade => _controller.Progress.Map(v => _fadeInterval(v)).Map(v => _fadeEasing(v));

    /// <summary>Replaces both mappings; subscribers see them from the next progress change on, nothing is emitted now.</summary>
    public void UpdateBehaviour(FloatMapping fadeInterval, FloatMapping fadeEasing)
    {
        _fadeInterval = fadeInterval ?? throw new ArgumentNullException(nameof(fadeInterval));
        _fadeEasing = fadeEasing ?? throw new ArgumentNullException(nameof(fadeEasing));
    }
}
