using Orvane.UI.Animation;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// The backdrop put up while a wizard's pages are being prepared: black at 0.7 with a spinner while
/// the wizard is closed, darkening to opaque while it opens, fading to nothing while it closes.
/// </summary>
public sealed class WizardSpinnerBackgroundController
{
    public const float InitialAlpha = 0.7f;

    private readonly AnimationController _animationController;
    private readonly FloatMapping _fadeInterval = v => Easing.Interval(0.1f, 0.65f, v);
    private readonly FloatMapping _fadeEasing = Easing.Quartic.Out;

    public WizardSpinnerBackgroundController(AnimationController animationController) =>
        _animationController = animationController ?? throw new ArgumentNullException(nameof(animationController));

    /// <summary>The backdrop's black alpha, from the latest status and progress of the wizard.</summary>
    public IObservable<float> BackgroundAlpha => _animationController.Status.CombineLatest(_animationController.Progress).Map(pair =>
    {
        var e = _fadeEasing(_fadeInterval(pair.Item2));
        return pair.Item1 is AnimationController.AnimationStatus.Dismissed or AnimationController.AnimationStatus.Forward
            ? InitialAlpha + ((1f - InitialAlpha) * e)
            : e;
    });

    /// <summary>True exactly while the wizard is closed (its pages are not there yet).</summary>
    public IObservable<bool> ShowSpinner => _animationController.Status.Map(status => status == AnimationController.AnimationStatus.Dismissed);
}
