using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>
/// A fade out and back: each time the animation completes its forward run, the midway action runs
/// (to swap the contents while they are hidden) and the animation turns back. The owner starts a
/// cycle with the animation's <c>Forward()</c>. <see cref="Dispose"/> ends the watch. Main thread only.
/// </summary>
public sealed class InOutContentsFaderController : IDisposable
{
    private readonly AnimationController _controller;
    private readonly FloatMapping _fadeInterval;
    private readonly FloatMapping _fadeEasing;
    private readonly SubscriptionGroup _subscriptionGroup = new();

    public InOutContentsFaderController(AnimationController controller, FloatMapping fadeInterval, FloatMapping fadeEasing, Action? midwayComplete)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _fadeInterval = fadeInterval ?? throw new ArgumentNullException(nameof(fadeInterval));
        _fadeEasing = fadeEasing ?? throw new ArgumentNullException(nameof(fadeEasing));
        controller.Status.Subscribe(status =>
        {
            if (status != AnimationController.AnimationStatus.Completed)
                return;
            midwayComplete?.Invoke();
            _controller.Reverse();
        }).AddTo(_subscriptionGroup);
    }

    public IObservable<float> Fade => _controller.Progress.Map(v => _fadeInterval(v)).Map(v => _fadeEasing(v));

    public void Dispose() => _subscriptionGroup.Terminate();
}
