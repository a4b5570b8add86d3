using Orvane.UI.Animation;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>The plain backdrop of a wizard: it grows to the screen's height and darkens while the wizard opens.</summary>
public sealed class WizardBackgroundController
{
    private readonly AnimationController _animationController;
    private readonly FloatMapping _scaleInterval = v => Easing.Interval(0f, 0.75f, v);
    private readonly FloatMapping _scaleEasing = Easing.Quartic.Out;
    private readonly FloatMapping _fadeInterval = v => Easing.Interval(0.1f, 0.65f, v);
    private readonly FloatMapping _fadeEasing = Easing.Quartic.Out;

    public WizardBackgroundController(AnimationController animationController) =>
        _animationController = animationController ?? throw new ArgumentNullException(nameof(animationController));

    /// <summary>The backdrop's height as a share of the screen's.</summary>
    public IObservable<float> BackgroundScaleFactor => _animationController.Progress.Map(v => _scaleEasing(_scaleInterval(v)));

    /// <summary>The backdrop's black alpha, from 0.5 to 1.</summary>
    public IObservable<float> BackgroundAlpha => _animationController.Progress.Map(v => 0.5f + (0.5f * _fadeEasing(_fadeInterval(v))));
}
