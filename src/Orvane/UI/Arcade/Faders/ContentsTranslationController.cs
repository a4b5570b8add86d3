using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>
/// Turns an animation's progress into a horizontal offset, as a fraction of half the canvas width:
/// the progress goes through the interval mapping, then through the easing. Main thread only.
/// </summary>
public sealed class ContentsTranslationController
{
    private readonly AnimationController _controller;
    private FloatMapping _translationInterval;
    private FloatMapping _translationEasing;

    public ContentsTranslationController(AnimationController controller, FloatMapping translationInterval, FloatMapping translationEasing)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _translationInterval = translationInterval ?? throw new ArgumentNullException(nameof(translationInterval));
        _translationEasing = translationEasing ?? throw new ArgumentNullException(nameof(translationEasing));
    }

    /// <summary>The offset; each stage reads its mapping when a value passes.</summary>
    public IObservable<float> Translation => _controller.Progress.Map(v => _translationInterval(v)).Map(v => _translationEasing(v));

    /// <summary>Replaces both mappings; subscribers see them from the next progress change on.</summary>
    public void UpdateBehaviour(FloatMapping translationInterval, FloatMapping translationEasing)
    {
        _translationInterval = translationInterval ?? throw new ArgumentNullException(nameof(translationInterval));
        _translationEasing = translationEasing ?? throw new ArgumentNullException(nameof(translationEasing));
    }
}
