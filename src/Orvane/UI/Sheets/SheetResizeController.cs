namespace Orvane.UI.Sheets;

using Orvane.Reactive;
using Orvane.UI.Animation;

/// <summary>
/// The height of a sheet while it resizes: the resize view captures the contents height before a
/// change (<see cref="PrevSheetHeight"/>) and moves from it to the new height by <see cref="Translation"/>.
/// </summary>
public sealed class SheetResizeController(AnimationController controller, FloatMapping translationInterval, FloatMapping translationEasing)
{
    private readonly AnimationController _controller = controller ?? throw new ArgumentNullException(nameof(controller));
    private readonly FloatMapping _translationInterval = translationInterval ?? throw new ArgumentNullException(nameof(translationInterval));
    private readonly FloatMapping _translationEasing = translationEasing ?? throw new ArgumentNullException(nameof(translationEasing));
    private readonly PublishSubject<VoidObject> _captureHeightTrigger = new();

    /// <summary>The contents height captured at the start of the last resize; 0 before the first.</summary>
    public float PrevSheetHeight { get; set; }

    public IObservable<float> Translation => _controller.Progress.Map(p => _translationEasing(_translationInterval(p)));

    public IObservable<VoidObject> CaptureHeightTrigger => _captureHeightTrigger;

    public void CaptureSheetHeight() => _captureHeightTrigger.Emit(VoidObject.Instance);
}
