using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Panels;

using Orvane.Reactive;

/// <summary>
/// The backdrop of the first panel over the game, driven by its stacking animation: it grows from
/// the header strip to the whole screen within the first three quarters of the entrance while it
/// darkens from half to full black. A stacking panel's backdrop stays transparent. Main thread only.
/// </summary>
public sealed class PanelBackgroundController
{
    private readonly AnimationController _animationController;
    private readonly Variable<bool> _canEnable;
    private readonly FloatMapping _scaleInterval = p => Easing.Interval(0f, 0.75f, p);
    private readonly FloatMapping _scaleEasing = Easing.Quartic.Out;
    private readonly FloatMapping _fadeInterval = p => Easing.Interval(0.1f, 0.65f, p);
    private readonly FloatMapping _fadeEasing = Easing.Quartic.Out;

    public PanelBackgroundController(AnimationController animationController, PanelBehaviourType behaviourType)
    {
        _animationController = animationController ?? throw new ArgumentNullException(nameof(animationController));
        _canEnable = new Variable<bool>(behaviourType == PanelBehaviourType.InitialPanel);
    }

    public IReadableData<bool> CanEnable => _canEnable;

    /// <summary>0 covers the header strip, 1 the whole screen.</summary>
    public IObservable<float> BackgroundScaleFactor => _animationController.Progress.Map(p => _scaleEasing(_scaleInterval(p)));

    public IObservable<float> BackgroundAlpha => _animationController.Progress.Map(p => 0.5f + 0.5f * _fadeEasing(_fadeInterval(p)));

    public void UpdateBehaviour(PanelBehaviourType behaviourType) => _canEnable.Value = behaviourType == PanelBehaviourType.InitialPanel;
}
