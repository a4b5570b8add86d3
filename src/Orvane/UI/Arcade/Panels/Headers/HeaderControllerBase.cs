using Orvane.Auth;
using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// What every panel header shares: which of the in-game components shows (the registered player's
/// pills or the sign-in invitation), the panel's close action, and the fades by which the in-game
/// look hands over to the panel's own component during the panel's entrance.
/// <see cref="Dispose"/> ends the header's subscriptions. Main thread only.
/// </summary>
public abstract class HeaderControllerBase : IDisposable
{
    private readonly UserWrapper _userWrapper;
    private readonly ClosePanelAction? _closePanelAction;

    /// <summary>Closes the header's panel.</summary>
    public delegate void ClosePanelAction();

    protected HeaderControllerBase(UserWrapper userWrapper, ClosePanelAction? closePanelAction)
    {
        _userWrapper = userWrapper ?? throw new ArgumentNullException(nameof(userWrapper));
        _closePanelAction = closePanelAction;
    }

    protected SubscriptionGroup SubscriptionGroup { get; } = new();

    public UserWrapper UserWrapper => _userWrapper;

    public IObservable<bool> RegisteredContainerActive => _userWrapper.IsUnverified.Map(unverified => !unverified);

    public IObservable<bool> AnonymousContainerActive => _userWrapper.IsUnverified;

    public void ClosePanel() => _closePanelAction?.Invoke();

    public void Dispose() => SubscriptionGroup.Terminate();

    /// <summary>The fades of a standard (or custom) header on a panel of <paramref name="behaviourType"/>.</summary>
    public static HeaderBehaviourStats CreateStandardBehaviourStats(PanelBehaviourType behaviourType) =>
        behaviourType == PanelBehaviourType.InitialPanel
            ? new HeaderBehaviourStats(p => Easing.Interval(0f, 0.5f, p), v => 1f - v, p => Easing.Interval(0.5f, 1f, p), Easing.Linear)
            : new HeaderBehaviourStats(p => Easing.Interval(0f, 0.5f, p), _ => 0f, p => Easing.Interval(0.5f, 1f, p), Easing.Linear);

    /// <summary>The fades of Home's header: the invitation hands over to the pills only for a player unverified when Home opened.</summary>
    public static HeaderBehaviourStats CreateHomeHeaderBehaviourStats(bool isUnverified) =>
        isUnverified
            ? new HeaderBehaviourStats(p => Easing.Interval(0f, 0.5f, p), v => 1f - v, p => Easing.Interval(0.5f, 1f, p), v => v)
            : new HeaderBehaviourStats(p => Easing.Interval(0f, 0.5f, p), _ => 1f, p => Easing.Interval(0.5f, 1f, p), _ => 1f);

    /// <summary>The fade-out mappings apply to the in-game components, the fade-in ones to the panel's own.</summary>
    public sealed record HeaderBehaviourStats(FloatMapping FadeOutInterval, FloatMapping FadeOutEasing, FloatMapping FadeInInterval, FloatMapping FadeInEasing);
}
