using Orvane.Analytics;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// The host of the full-screen wizards: one per process, held by the overlay controller, shown by
/// the <see cref="Wizard"/> view of the overlay canvas. At most one wizard shows at a time; its
/// state is the status of <see cref="WizardAnimation"/>. Services open wizards; the player leaves
/// them through the pages' own controls (the back key never closes or steps a wizard). Main thread only.
/// </summary>
public sealed class WizardController : IDisposable
{
    private readonly WizardQueue _wizardQueue;
    private readonly PublishSubject<WizardPageControllerBase?> _cancelWizardTrigger = new();
    private readonly PublishSubject<VoidObject> _wizardHasClosedTrigger = new();
    private readonly SubscriptionGroup _subscriptionGroup = new();

    // Set by every opening, not only by one that completed: a wizard closed while it was still
    // opening is cleaned up too, so its pages never turn up in the next wizard.
    private bool _wizardHasOpened;

    public WizardController()
    {
        var stats = CreateBehaviourStats();
        WizardAnimation = new AnimationController(0f, stats.ForwardDuration, stats.ReverseDuration);
        ContentsVisibilityFaderController = new ContentsFaderController(WizardAnimation, stats.FadeInterval, stats.FadeEasing);
        _wizardQueue = new WizardQueue();
        WizardAnimation.Status.Subscribe(WizardStatusChanged).AddTo(_subscriptionGroup);
        _wizardQueue.CloseWizardTrigger.Subscribe(CloseWizard).AddTo(_subscriptionGroup);
        _wizardQueue.CancelWizardTrigger.Subscribe(RequestCloseWizard).AddTo(_subscriptionGroup);
    }

    /// <summary>The wizard's opening (0.5 s) and closing (0.25 s); advanced each frame by the <see cref="Wizard"/> view.</summary>
    public AnimationController WizardAnimation { get; }

    /// <summary>The page contents' alpha: hidden for the first three quarters of the opening and the last three quarters of the closing.</summary>
    public ContentsFaderController ContentsVisibilityFaderController { get; }

    /// <summary>The queue every page controller of a wizard is created with.</summary>
    public WizardQueue WizardQueue => _wizardQueue;

    /// <summary>
    /// A close was requested (a page's close button, the view's own close): emits the page that was
    /// current, or null. Nothing closes by itself; every listener gets every request.
    /// </summary>
    public IObservable<WizardPageControllerBase?> CancelWizardTrigger => _cancelWizardTrigger;

    /// <summary>One signal per finished close, just before the pages and views are cleared.</summary>
    public IObservable<VoidObject> WizardHasClosedTrigger => _wizardHasClosedTrigger;

    /// <summary>Whether a wizard is opening, open or closing.</summary>
    public bool IsShowing => WizardAnimation.CurrentStatus != AnimationController.AnimationStatus.Dismissed;

    public static BehaviourStats CreateBehaviourStats() =>
        new(0.5f, 0.25f, v => Easing.Interval(0.75f, 1f, v), Easing.Linear);

    /// <summary>Covers the screen with the dark backdrop and its spinner while the caller prepares pages; the wizard stays closed.</summary>
    public void BeginPreload() => _wizardQueue.SetupSpinnerBackground(new WizardSpinnerBackgroundController(WizardAnimation));

    /// <summary>Removes what <see cref="BeginPreload"/> put up (the preparation gave nothing to show).</summary>
    public void CancelPreload() => _wizardQueue.Cleanup();

    /// <summary>
    /// Opens a wizard with these pages, in this order, and animates it in. Ignored unless no wizard
    /// is opening, open or closing; the pages of an ignored opening are disposed, not kept. The pages are created with
    /// <see cref="WizardQueue"/> and 0; they are disposed when the wizard has closed. Never throws:
    /// a page whose view cannot be made is reported and the wizard is cleared again.
    /// </summary>
    public void OpenWizard(IEnumerable<WizardPageControllerBase?> pageControllers)
    {
        ArgumentNullException.ThrowIfNull(pageControllers);
        if (WizardAnimation.CurrentStatus != AnimationController.AnimationStatus.Dismissed)
        {
            // nobody else holds pages made for a wizard that will not show: they end here
            foreach (var page in pageControllers)
                page?.Dispose();
            return;
        }

        try
        {
            if (!_wizardQueue.HasBackground)
                _wizardQueue.SetupBackground(new WizardBackgroundController(WizardAnimation));
            _wizardQueue.SetupWizardPages(pageControllers);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a page that cannot be shown must not leave a backdrop over the game with no way out
            OrvaneAnalytics.LogException(e);
            _wizardQueue.Cleanup();
            return;
        }

        _wizardHasOpened = true;
        WizardAnimation.Forward();
    }

    /// <summary>Asks the listeners of <see cref="CancelWizardTrigger"/> to decide, with the current page.</summary>
    public void RequestCloseWizard() => _cancelWizardTrigger.Emit(_wizardQueue.CurrentPageController);

    /// <summary>Fades the wizard out (0.25 s); when it is gone, every page and view is cleared. Nothing when no wizard shows.</summary>
    public void CloseWizard()
    {
        // a closed wizard stays closed: a reverse run from rest would only hold off the next opening for a frame
        if (IsShowing)
            WizardAnimation.Reverse();
    }

    private void WizardStatusChanged(AnimationController.AnimationStatus status)
    {
        if (status == AnimationController.AnimationStatus.Dismissed && _wizardHasOpened)
            WizardHasClosed();
    }

    private void WizardHasClosed()
    {
        _wizardHasOpened = false;
        _wizardHasClosedTrigger.Emit(VoidObject.Instance);
        _wizardQueue.Cleanup();
    }

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        _wizardQueue.Cleanup();
    }

    /// <summary>The wizard's durations and its contents' fade.</summary>
    public sealed record BehaviourStats(float ForwardDuration, float ReverseDuration, FloatMapping FadeInterval, FloatMapping FadeEasing);
}
