using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// Base of every wizard page controller. A page fades in (0.15 s) when the queue opens it and fades
/// out (0.15 s) when it leaves; when the fade-out has ended the queue moves on and the page's view
/// destroys itself. A page that is shown again (after going back) gets a new view and runs
/// <see cref="PageAboutToShow"/> and <see cref="PageHasShown"/> again. The queue disposes its pages
/// when the wizard has closed; subclasses end their own subscriptions, then call the base's
/// <see cref="Dispose"/>. Main thread only.
/// </summary>
public abstract class WizardPageControllerBase : IDisposable
{
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly PublishSubject<VoidObject> _onDestroyTrigger = new();
    private readonly Variable<bool> _canDestroy = new(false);
    private bool _disposed;

    protected WizardPageControllerBase(WizardQueue wizardQueue, float animationInitialValue)
    {
        WizardQueue = wizardQueue ?? throw new ArgumentNullException(nameof(wizardQueue));
        var stats = CreateBehaviourStats();
        PageAnimation = new AnimationController(animationInitialValue, stats.ForwardDuration, stats.ReverseDuration);
        PageFaderController = new ContentsFaderController(PageAnimation, stats.FadeInterval, stats.FadeEasing);
        _canDestroy.CombineLatest(PageAnimation.Status).Subscribe(pair =>
        {
            if (pair.Item1 && pair.Item2 == AnimationController.AnimationStatus.Dismissed)
                PageHasFadedOut();
        }).AddTo(_subscriptionGroup);
        PageAnimation.Status.Subscribe(status =>
        {
            if (status == AnimationController.AnimationStatus.Completed)
                PageHasShown();
        }).AddTo(_subscriptionGroup);
    }

    /// <summary>The queue the page belongs to.</summary>
    public WizardQueue WizardQueue { get; }

    /// <summary>The page's fade; advanced each frame by its view's <see cref="WizardPageBehaviour"/>.</summary>
    public AnimationController PageAnimation { get; }

    /// <summary>The page view's alpha.</summary>
    public ContentsFaderController PageFaderController { get; }

    /// <summary>Fires when the page's view is to go.</summary>
    public IObservable<VoidObject> OnDestroyTrigger => _onDestroyTrigger;

    /// <summary>Whether the page counts for the page dots.</summary>
    public abstract bool IsPagable { get; }

    protected bool IsDisposed => _disposed;

    public static WizardBehaviourStats CreateBehaviourStats() =>
        new(0.15f, 0.15f, v => Easing.Interval(0f, 1f, v), Easing.Quartic.In);

    /// <summary>Called just before the page fades in.</summary>
    public abstract void PageAboutToShow();

    /// <summary>Called each time the page has finished fading in.</summary>
    public abstract void PageHasShown();

    /// <summary>
    /// Immediate: only the view goes (the queue stays). Otherwise the page fades out and the queue
    /// moves on in its current direction once the fade has ended. Pages leave through the queue's
    /// <see cref="WizardQueue.NavigateToNextPage"/> and <see cref="WizardQueue.NavigateToPreviousPage"/>.
    /// </summary>
    public void DestroyPage(bool immediate)
    {
        if (_disposed)
            return;
        if (immediate)
        {
            _onDestroyTrigger.Emit(VoidObject.Instance);
            return;
        }

        PageAnimation.Reverse();
        _canDestroy.Value = true;
    }

    /// <summary>Runs <see cref="PageAboutToShow"/>, then fades the page in.</summary>
    public void AnimatePageIn()
    {
        PageAboutToShow();
        PageAnimation.Forward();
    }

    public virtual void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _subscriptionGroup.Terminate();
    }

    private void PageHasFadedOut()
    {
        // only the page showing moves the queue: a late second leave of a page gone already must not skip the next one
        if (ReferenceEquals(WizardQueue.CurrentPageController, this))
            WizardQueue.PageHasClosed();
        _onDestroyTrigger.Emit(VoidObject.Instance);
    }

    /// <summary>A page's fade durations and mapping.</summary>
    public sealed record WizardBehaviourStats(float ForwardDuration, float ReverseDuration, FloatMapping FadeInterval, FloatMapping FadeEasing);
}
