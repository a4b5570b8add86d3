/*
 * Pairs an alpha stream, computed from an animation's progress, with a separate on/off value for
 * taps. InteractableContentsFader subscribes to both and writes them to one alpha group. Neither
 * drives the other, so a part faded to zero still takes taps until the owner calls
 * SetInteractable(false).
 */
using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>A fader whose part also takes taps only while it is set interactable. Main thread only.</summary>
public sealed class InteractableContentsFaderController
{
    private readonly AnimationController _controller;
    private readonly FloatMapping _fadeInterval;
    private readonly FloatMapping _fadeEasing;
    private readonly Variable<bool> _interactable;

    public InteractableContentsFaderController(AnimationController controller, FloatMapping fadeInterval, FloatMapping fadeEasing, bool interactable)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _fadeInterval = fadeInterval ?? throw new ArgumentNullException(nameof(fadeInterval));
        _fadeEasing = fadeEasing ?? throw new ArgumentNullException(nameof(fadeEasing));
        _interactable = new Variable<bool>(interactable);
    }

    /// <summary>
    /// The interval mapping runs first and the easing receives its output, so swapping the two
    /// would change the curve.
    /// </summary>
    public IObservable<float> Fade => _controller.Progress.Map(v => _fadeInterval(v)).Map(v => _fadeEasing(v));

    public IReadableData<bool> Interactable => _interactable;

    public void SetInteractable(bool interactable) => _interactable.Value = interactable;
}
