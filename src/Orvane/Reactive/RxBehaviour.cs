using Engine;

namespace Orvane.Reactive;

/// <summary>
/// The view component that owns a view's subscriptions: <see cref="Group"/> is resumed when the view
/// becomes enabled, paused when it is disabled and terminated when it is destroyed (end of the frame
/// it was destroyed in; also when the view never became active). Main thread only.
/// </summary>
public sealed class RxBehaviour : Behaviour
{
    /// <summary>Created with the component, never replaced.</summary>
    public SubscriptionGroup Group { get; } = new();

    protected override void OnEnable() => Group.Resume();

    protected override void OnDisable() => Group.Pause();

    protected override void OnDestroyed() => Group.Terminate();
}
