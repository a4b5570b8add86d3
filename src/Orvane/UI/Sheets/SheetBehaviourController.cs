namespace Orvane.UI.Sheets;

using Engine.Mathematics;
using Orvane.Reactive;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;
using static Orvane.UI.Animation.AnimationController;

/// <summary>
/// The three animations of one sheet and its close handshake: the slide (the sheet rises from
/// below the bottom edge while the background layer behind it and then its contents fade in), the
/// resize fade (the contents fade out while they change) and the resize (the height moves from the
/// old contents height to the new). The sheet's behaviour view advances them each frame. When the
/// slide-out reaches the bottom, <see cref="SheetClosedTrigger"/> fires, then
/// <see cref="DestroySheetTrigger"/>. Main thread only.
/// </summary>
public sealed class SheetBehaviourController : IDisposable
{
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly Variable<bool> _canDestroy = new(false);
    private readonly PublishSubject<VoidObject> _destroySheetTrigger = new();
    private readonly PublishSubject<VoidObject> _changeContentsTrigger = new();
    private readonly PublishSubject<VoidObject> _sheetClosedTrigger = new();

    public SheetBehaviourController(RectOffset sheetOffset)
    {
        ArgumentNullException.ThrowIfNull(sheetOffset);
        var translation = CreateSheetTranslationStats();
        SheetTranslationAnimation = new AnimationController(0f, translation.ForwardDuration, translation.ReverseDuration);
        BackgroundFaderController = new ContentsFaderController(SheetTranslationAnimation, translation.BackgroundFadeInterval, translation.BackgroundFadeEasing);
        SheetTranslationController = new SheetTranslationController(sheetOffset, SheetTranslationAnimation, translation.SheetTranslationInterval,
            translation.SheetTranslationEasing);
        ContentsFaderController = new ContentsFaderController(SheetTranslationAnimation, translation.ContentsFadeInterval, translation.ContentsFadeEasing);
        var resizeFade = CreateSheetResizeFadeStats();
        SheetResizeFadeAnimation = new AnimationController(0f, resizeFade.ForwardDuration, resizeFade.ReverseDuration);
        ContentsContainerFaderController = new ContentsFaderController(SheetResizeFadeAnimation, resizeFade.FadeInterval, resizeFade.FadeEasing);
        var resize = CreateSheetResizeStats();
        SheetResizeAnimation = new AnimationController(0f, resize.ForwardDuration, resize.ReverseDuration);
        SheetResizeController = new SheetResizeController(SheetResizeAnimation, resize.ResizeInterval, resize.ResizeEasing);

        _canDestroy.CombineLatest(SheetTranslationAnimation.Status).Subscribe(state =>
        {
            if (state.Item1 && state.Item2 == AnimationStatus.Dismissed)
            {
                _sheetClosedTrigger.Emit(VoidObject.Instance);
                DestroySheet();
            }
        }).AddTo(_subscriptionGroup);
        SheetResizeFadeAnimation.Status.DistinctUntilChanged().Subscribe(status =>
        {
            if (status == AnimationStatus.Completed)
                PerformResize();
        }).AddTo(_subscriptionGroup);
        SheetResizeAnimation.Status.DistinctUntilChanged().Subscribe(status =>
        {
            if (status == AnimationStatus.Completed)
                SheetResizeFadeAnimation.Reverse();
        }).AddTo(_subscriptionGroup);
    }

    public AnimationController SheetTranslationAnimation { get; }

    /// <summary>The background layer behind the sheet.</summary>
    public ContentsFaderController BackgroundFaderController { get; }

    public SheetTranslationController SheetTranslationController { get; }

    /// <summary>The sheet's contents, faded in at the end of the slide.</summary>
    public ContentsFaderController ContentsFaderController { get; }

    public AnimationController SheetResizeFadeAnimation { get; }

    /// <summary>The contents container, faded out while the contents change.</summary>
    public ContentsFaderController ContentsContainerFaderController { get; }

    public AnimationController SheetResizeAnimation { get; }

    public SheetResizeController SheetResizeController { get; }

    /// <summary>The view destroys itself on it.</summary>
    public IObservable<VoidObject> DestroySheetTrigger => _destroySheetTrigger;

    /// <summary>Fires in the middle of a resize, while the contents are faded out: the sheet changes them then.</summary>
    public IObservable<VoidObject> ChangeContentsTrigger => _changeContentsTrigger;

    /// <summary>Fires once the slide-out has reached the bottom.</summary>
    public IObservable<VoidObject> SheetClosedTrigger => _sheetClosedTrigger;

    public static SheetTranslationStats CreateSheetTranslationStats() => new(
        ForwardDuration: 0.5f,
        ReverseDuration: 0.3f,
        BackgroundFadeInterval: p => Easing.Interval(0f, 0.35f, p),
        BackgroundFadeEasing: Easing.Quartic.Out,
        SheetTranslationInterval: p => Easing.Interval(0f, 0.6f, p),
        SheetTranslationEasing: Easing.Quintic.InOut,
        ContentsFadeInterval: p => Easing.Interval(0.6f, 1f, p),
        ContentsFadeEasing: Easing.Linear);

    public static SheetResizeFadeStats CreateSheetResizeFadeStats() => new(
        ForwardDuration: 0.1f,
        ReverseDuration: 0.1f,
        FadeInterval: p => Easing.Interval(0f, 1f, p),
        FadeEasing: v => Easing.Linear(1f - v));

    public static SheetResizeStats CreateSheetResizeStats() => new(
        ForwardDuration: 0.2f,
        ReverseDuration: 0.2f,
        ResizeInterval: p => Easing.Interval(0f, 1f, p),
        ResizeEasing: Easing.Quintic.InOut);

    public void AnimateSheetIn() => SheetTranslationAnimation.Forward();

    /// <summary>Slides the sheet out from where it stands; it closes when the slide reaches the bottom.</summary>
    public void AnimateSheetOut()
    {
        // the status turns to Reverse before the flag is set, so the handshake waits for the slide
        SheetTranslationAnimation.Reverse();
        _canDestroy.Value = true;
    }

    /// <summary>Starts the resize sequence; a request while one runs changes nothing.</summary>
    public void RequestSheetResize() => SheetResizeFadeAnimation.Forward();

    public void DestroySheet() => _destroySheetTrigger.Emit(VoidObject.Instance);

    /// <summary>Changes the contents, captures the height before they are laid out again, and runs the resize from it.</summary>
    public void PerformResize()
    {
        _changeContentsTrigger.Emit(VoidObject.Instance);
        SheetResizeController.CaptureSheetHeight();
        SheetResizeAnimation.ResetToInitialValue();
        SheetResizeAnimation.Forward();
    }

    public void Dispose() => _subscriptionGroup.Terminate();

    /// <summary>The slide: its durations and the mappings of the background layer, the position and the contents.</summary>
    public sealed record SheetTranslationStats(float ForwardDuration, float ReverseDuration, FloatMapping BackgroundFadeInterval,
        FloatMapping BackgroundFadeEasing, FloatMapping SheetTranslationInterval, FloatMapping SheetTranslationEasing, FloatMapping ContentsFadeInterval,
        FloatMapping ContentsFadeEasing);

    /// <summary>The resize fade: its durations and the contents container's alpha.</summary>
    public sealed record SheetResizeFadeStats(float ForwardDuration, float ReverseDuration, FloatMapping FadeInterval, FloatMapping FadeEasing);

    /// <summary>The resize: its durations and the height's position.</summary>
    public sealed record SheetResizeStats(float ForwardDuration, float ReverseDuration, FloatMapping ResizeInterval, FloatMapping ResizeEasing);
}
