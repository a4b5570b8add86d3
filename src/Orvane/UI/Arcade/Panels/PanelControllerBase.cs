using Orvane.Analytics;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels;

using Orvane.Reactive;

/// <summary>
/// The controller side every arcade panel shares: the stacking animation that brings it into and out
/// of the stack, the visibility animation that fades it back while another panel covers it, and the
/// faders, slides and backdrop that follow them. The stack drives it through
/// <see cref="AnimatePanelIn"/>, <see cref="AnimatePanelHidden"/>, <see cref="AnimatePanelShow"/> and
/// <see cref="DestroyPanel"/>; the panel's view advances both animations each frame. The stack
/// disposes the controller once its panel has closed, which ends its subscriptions and those of the
/// parts it owns. Main thread only.
/// </summary>
public abstract class PanelControllerBase : IDisposable
{
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly Variable<bool> _canDestroy = new(false);
    private bool _animatingIntoStack;
    private bool _disposed;

    /// <summary>A handler without arguments.</summary>
    public delegate void VoidCallback();

    protected PanelControllerBase(ArcadeFactoryStack factoryStack, PanelBehaviourType behaviourType)
    {
        ArcadeFactoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        BehaviourType = behaviourType;
        var stats = CreateStackBehaviourStats(behaviourType);
        PanelStackingAnimation = new AnimationController(0f, stats.ForwardDuration, stats.ReverseDuration);
        PanelBackgroundController = new PanelBackgroundController(PanelStackingAnimation, behaviourType);
        StackingFaderController = new ContentsFaderController(PanelStackingAnimation, stats.FadeInterval, stats.FadeEasing);
        StackingTranslationController = new ContentsTranslationController(PanelStackingAnimation, stats.TranslationInterval, stats.TranslationEasing);
        var visible = CreateVisibleBehaviourStats();
        PanelVisibilityAnimation = new AnimationController(0f, visible.ForwardDuration, visible.ReverseDuration);
        VisibilityFaderController = new ContentsFaderController(PanelVisibilityAnimation, visible.FadeInterval, visible.FadeEasing);
        VisibilityContentsTranslationController = new ContentsTranslationController(PanelVisibilityAnimation, visible.TranslationInterval, visible.TranslationEasing);

        _canDestroy.CombineLatest(PanelStackingAnimation.Status).Subscribe(pair =>
        {
            if (pair.Item1 && pair.Item2 == AnimationController.AnimationStatus.Dismissed)
                Closed();
        }).AddTo(_subscriptionGroup);
        PanelStackingAnimation.Status.Subscribe(status =>
        {
            if (status != AnimationController.AnimationStatus.Completed || !_animatingIntoStack)
                return;
            PanelHasShown();
            _animatingIntoStack = false;
        }).AddTo(_subscriptionGroup);
    }

    /// <summary>Raised when the panel is gone: its view destroys itself.</summary>
    public event VoidCallback? OnDestroyPanel;

    public ArcadeFactoryStack ArcadeFactoryStack { get; }

    /// <summary>How the panel entered: the first over the game, or pushed over another panel.</summary>
    public PanelBehaviourType BehaviourType { get; }
    public AnimationController PanelStackingAnimation { get; }
    public PanelBackgroundController PanelBackgroundController { get; }
    public ContentsFaderController StackingFaderController { get; }
    public ContentsTranslationController StackingTranslationController { get; }
    public AnimationController PanelVisibilityAnimation { get; }
    public ContentsFaderController VisibilityFaderController { get; }
    public ContentsTranslationController VisibilityContentsTranslationController { get; }

    /// <summary>Whether the stack has disposed this controller (its panel has closed).</summary>
    public bool IsDisposed => _disposed;

    public abstract ArcadePanelType PanelType { get; }

    /// <summary>The analytics screen name.</summary>
    public abstract string PanelName { get; }

    /// <summary>The panel starts to enter (false) or is uncovered (true). Overrides call the base.</summary>
    public virtual void PanelAboutToShow(bool stillInStack) => ArcadeFactoryStack.PanelAboutToShow(PanelType);

    /// <summary>The entrance has ended; once per entrance, never on uncovering.</summary>
    public virtual void PanelHasShown()
    {
    }

    /// <summary>The panel starts to be covered (true) or to leave the stack (false).</summary>
    public virtual void PanelAboutToHide(bool stillInStack)
    {
    }

    /// <summary>The exit animation has ended.</summary>
    public virtual void PanelHasHidden()
    {
    }

    /// <summary>Closes this panel with its animation.</summary>
    public void RequestClosePanel() => ArcadeFactoryStack.RequestClosePanel(this);

    /// <summary>Gives the stacking animation the look of another kind, keeping its durations (before closing the whole arcade like the first panel).</summary>
    public void ChangeStackingBehaviour(PanelBehaviourType behaviourType)
    {
        PanelBackgroundController.UpdateBehaviour(behaviourType);
        var stats = CreateStackBehaviourStats(behaviourType);
        StackingFaderController.UpdateBehaviour(stats.FadeInterval, stats.FadeEasing);
        StackingTranslationController.UpdateBehaviour(stats.TranslationInterval, stats.TranslationEasing);
    }

    /// <summary>Enters the stack: logs the screen, reports about-to-show and starts the entrance.</summary>
    public void AnimatePanelIn()
    {
        AnalyticsManager.LogScreenView(PanelName);
        _animatingIntoStack = true;
        PanelAboutToShow(false);
        PanelStackingAnimation.Forward();
    }

    /// <summary>Covered by a panel pushed over it: fades and slides back.</summary>
    public void AnimatePanelHidden()
    {
        PanelAboutToHide(true);
        PanelVisibilityAnimation.Forward();
    }

    /// <summary>Uncovered as the panel above starts closing.</summary>
    public void AnimatePanelShow()
    {
        AnalyticsManager.LogScreenView(PanelName);
        PanelAboutToShow(true);
        PanelVisibilityAnimation.Reverse();
    }

    public void AnimatePanelOut()
    {
        PanelAboutToHide(false);
        PanelStackingAnimation.Reverse();
    }

    /// <summary>
    /// Removes the panel: with its exit animation, after which it leaves the stack, or at once
    /// (no animation, no <see cref="PanelHasHidden"/>).
    /// </summary>
    public void DestroyPanel(bool immediately)
    {
        if (immediately)
        {
            PanelAboutToHide(false);
            ArcadeFactoryStack.PanelHasClosed(this);
            OnDestroyPanel?.Invoke();
            return;
        }
        // the reverse goes first, so a fully shown panel never closes before its exit has run
        AnimatePanelOut();
        _canDestroy.Value = true;
    }

    /// <summary>Ends the controller's subscriptions and those of what it owns. Harmless twice.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _subscriptionGroup.Terminate();
        OnDispose();
    }

    /// <summary>Ends what a concrete panel owns (its header, its sections' subscriptions).</summary>
    protected virtual void OnDispose()
    {
    }

    private void Closed()
    {
        // one close per removal: a second back press during the exit must not close twice
        _canDestroy.Value = false;
        PanelHasHidden();
        ArcadeFactoryStack.PanelHasClosed(this);
        OnDestroyPanel?.Invoke();
    }

    /// <summary>The stacking animation's durations and mappings of <paramref name="behaviourType"/>.</summary>
    public static StackBehaviourStats CreateStackBehaviourStats(PanelBehaviourType behaviourType) => behaviourType switch
    {
        PanelBehaviourType.InitialPanel => new StackBehaviourStats(0.5f, 0.25f,
            p => Easing.Interval(0.75f, 1f, p), Easing.Linear,
            p => Easing.Interval(0.75f, 1f, p), _ => 0f),
        _ => new StackBehaviourStats(0.3f, 0.3f,
            p => Math.Clamp(p, 0f, 1f), Easing.Quartic.In,
            p => Math.Clamp(p, 0f, 1f), v => Easing.Sinusoidal.In(1f - v)),
    };

    /// <summary>The visibility animation's durations and mappings, the same for every panel.</summary>
    public static VisibleBehaviourStats CreateVisibleBehaviourStats() => new(0.3f, 0.3f,
        p => Easing.Interval(0f, 0.5f, p), v => Easing.Cubic.Out(1f - v),
        p => Easing.Interval(0f, 0.5f, p), v => -0.25f * v);

    public sealed record StackBehaviourStats(float ForwardDuration, float ReverseDuration, FloatMapping FadeInterval, FloatMapping FadeEasing,
        FloatMapping TranslationInterval, FloatMapping TranslationEasing);

    public sealed record VisibleBehaviourStats(float ForwardDuration, float ReverseDuration, FloatMapping FadeInterval, FloatMapping FadeEasing,
        FloatMapping TranslationInterval, FloatMapping TranslationEasing);
}
