namespace Orvane.UI.Sheets;

using Engine.Mathematics;
using Orvane.Reactive;
using Orvane.UI.Animation;

/// <summary>The slide position of a sheet, 0 (below the bottom edge) to 1 (resting on it), from the slide animation's progress.</summary>
public sealed class SheetTranslationController(RectOffset sheetOffset, AnimationController controller, FloatMapping translationInterval,
    FloatMapping translationEasing)
{
    private readonly AnimationController _controller = controller ?? throw new ArgumentNullException(nameof(controller));
    private readonly FloatMapping _translationInterval = translationInterval ?? throw new ArgumentNullException(nameof(translationInterval));
    private readonly FloatMapping _translationEasing = translationEasing ?? throw new ArgumentNullException(nameof(translationEasing));

    /// <summary>Only its top is read: how far above its rectangle the sheet draws.</summary>
    public RectOffset SheetOffset { get; } = sheetOffset ?? throw new ArgumentNullException(nameof(sheetOffset));

    public IObservable<float> Translation => _controller.Progress.Map(p => _translationEasing(_translationInterval(p)));
}
