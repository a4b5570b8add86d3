using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Particles;

namespace Orvane.UI.Interstitials;

using Orvane.Reactive;

/// <summary>
/// Base of every interstitial's controller, one per card shown: it animates the card in (0.7 s)
/// and out (0.3 s) and ends it. An animated close ends when the reverse is back at 0: the card
/// stops being current, <see cref="HasClosed"/> runs, then the view is destroyed. The view disposes
/// the controller when it is destroyed. Main thread only.
/// </summary>
public abstract class InterstitialControllerBase : IDisposable
{
    private readonly InterstitialService _interstitialService;
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly Variable<bool> _canDestroy = new(false);
    private bool _disposed;

    protected InterstitialControllerBase(InterstitialService interstitialService)
    {
        _interstitialService = interstitialService ?? throw new ArgumentNullException(nameof(interstitialService));
        Stats = new VisibleBehaviourStats();
        InterstitialAnimation = new AnimationController(0f, Stats.ForwardDuration, Stats.ReverseDuration);
        BackgroundFaderController = new ContentsFaderController(InterstitialAnimation, Stats.BackgroundFadeInterval, Stats.BackgroundFadeEasing);
        BlurFaderController = new ContentsFaderController(InterstitialAnimation, Stats.BlurFadeInterval, Stats.BlurFadeEasing);
        InformationFaderController = new ContentsFaderController(InterstitialAnimation, Stats.InformationFadeInterval, Stats.InformationFadeEasing);
        InterstitialParticleEngineController = new InterstitialParticleEngineController(InterstitialAnimation);
        InterstitialHeaderController = new InterstitialHeaderController(InterstitialAnimation, CloseByHeader);
        _canDestroy.CombineLatest(InterstitialAnimation.Status).Subscribe(pair =>
        {
            if (pair.Item1 && pair.Item2 == AnimationController.AnimationStatus.Dismissed)
                CompleteAnimatedClose();
        }).AddTo(_subscriptionGroup);
    }

    /// <summary>Raised when the view must be destroyed.</summary>
    public event Action? OnDestroyInterstitial;

    public VisibleBehaviourStats Stats { get; }
    public AnimationController InterstitialAnimation { get; }
    public ContentsFaderController BackgroundFaderController { get; }
    public ContentsFaderController BlurFaderController { get; }
    public ContentsFaderController InformationFaderController { get; }
    public InterstitialParticleEngineController InterstitialParticleEngineController { get; }
    public InterstitialHeaderController InterstitialHeaderController { get; }

    /// <summary>Whether <see cref="Dispose"/> has run (the card's view is gone).</summary>
    public bool IsDisposed => _disposed;

    protected InterstitialService InterstitialService => _interstitialService;

    /// <summary>The subscriptions of the kind, ended with the controller.</summary>
    protected SubscriptionGroup SubscriptionGroup => _subscriptionGroup;

    /// <summary>Runs only when the player closes the card by its header.</summary>
    public abstract void AboutToClose();

    /// <summary>Runs at the end of every animated close, before the view goes.</summary>
    public abstract void HasClosed();

    public void RequestCloseInterstitial() => DestroyInterstitial(false);

    /// <summary>
    /// False: the animated close (the reverse; the card stays current until it is back at 0).
    /// True: the card stops being current and its view goes at once, without <see cref="HasClosed"/>.
    /// </summary>
    public void DestroyInterstitial(bool immediate)
    {
        if (immediate)
        {
            _interstitialService.InterstitialHasClosed(this);
            OnDestroyInterstitial?.Invoke();
            return;
        }
        AnimateInterstitialOut();
        _canDestroy.Value = true;
    }

    public void AnimateInterstitialIn() => InterstitialAnimation.Forward();

    public void AnimateInterstitialOut() => InterstitialAnimation.Reverse();

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // a card whose view went some other way (its canvas destroyed) is no longer on the screen
        _interstitialService.InterstitialHasClosed(this);
        _subscriptionGroup.Terminate();
        InterstitialParticleEngineController.Dispose();
        OnDestroyInterstitial = null;
        DisposeKind();
    }

    /// <summary>Ends what a kind holds beyond the base's subscriptions.</summary>
    protected virtual void DisposeKind()
    {
    }

    private void CloseByHeader()
    {
        AboutToClose();
        RequestCloseInterstitial();
    }

    private void CompleteAnimatedClose()
    {
        _interstitialService.InterstitialHasClosed(this);
        HasClosed();
        OnDestroyInterstitial?.Invoke();
    }

    /// <summary>The animation constants, built fresh for every controller.</summary>
    public sealed class VisibleBehaviourStats
    {
        public float ForwardDuration { get; } = 0.7f;
        public float ReverseDuration { get; } = 0.3f;
        public FloatMapping BackgroundFadeInterval { get; } = t => Easing.Interval(0f, 0.5f, t);
        public FloatMapping BackgroundFadeEasing { get; } = Easing.Quartic.In;
        public FloatMapping BlurFadeInterval { get; } = t => Easing.Interval(0.1f, 0.7f, t);
        public FloatMapping BlurFadeEasing { get; } = Easing.Quartic.In;
        public FloatMapping InformationFadeInterval { get; } = t => Easing.Interval(0.7f, 1f, t);
        public FloatMapping InformationFadeEasing { get; } = Easing.Quartic.In;
    }
}
