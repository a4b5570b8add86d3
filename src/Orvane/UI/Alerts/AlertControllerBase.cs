using System.Numerics;
using Orvane.UI.Animation;

namespace Orvane.UI.Alerts;

using Orvane.Reactive;

/// <summary>
/// The state of a full-screen alert: a backdrop fade (in 0.25 s, out 0.15 s) and a scale of the
/// alert's box (in 0.5 s, out 0.3 s). The alert counts as open from <see cref="AnimateIn"/> until a
/// closing animation has fully ended. Main thread only.
/// </summary>
public abstract class AlertControllerBase
{
    private readonly AnimationController _backgroundAnimation = new(0f, 0.25f, 0.15f);
    private readonly AnimationController _scaleAnimation = new(0f, 0.5f, 0.3f);

    /// <summary>Whether the box shows at all: its raw scale progress is above 0.</summary>
    public IObservable<bool> Visible => _scaleAnimation.Progress.Map(static p => p > 0f);

    /// <summary>The backdrop's alpha: <see cref="Easing.Quintic.Out"/> of its progress.</summary>
    public IObservable<float> BackgroundAlpha => _backgroundAnimation.Progress.Map(Easing.Quintic.Out);

    /// <summary>The box's uniform scale: <see cref="Easing.Quintic.Out"/> of its progress.</summary>
    public IObservable<Vector3> Scale => _scaleAnimation.Progress.UniformScale(Easing.Quintic.Out);

    /// <summary>Advances both animations by one frame; the overlay calls it every frame.</summary>
    public virtual void Update(float deltaTime)
    {
        _backgroundAnimation.Update(deltaTime);
        _scaleAnimation.Update(deltaTime);
    }

    public bool IsAlertOpen() => _scaleAnimation.CurrentStatus != AnimationController.AnimationStatus.Dismissed;

    public void AnimateIn()
    {
        _backgroundAnimation.Forward();
        _scaleAnimation.Forward();
    }

    public void AnimateOut()
    {
        _backgroundAnimation.Reverse();
        _scaleAnimation.Reverse();
    }
}
