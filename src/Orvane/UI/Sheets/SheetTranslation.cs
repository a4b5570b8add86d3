using Engine;
using Engine.UI;

namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>
/// Moves the sheet with its slide: at position t its rectangle stands (h + o) × t − (h + o) above
/// its parent's bottom edge, h high (the contents' height, read anew each time) and o the sheet
/// offset's top, so at 0 the sheet and what it draws above itself lie below the edge.
/// </summary>
public sealed class SheetTranslation : Behaviour
{
    /// <summary>The rectangle of the sheet's own background, kept on the sheet's bottom edge at the contents' height.</summary>
    public RectTransform? SheetBackground { get; set; }

    public RectTransform? SheetContents { get; set; }

    public void Setup(SheetTranslationController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var top = controller.SheetOffset.Top;
        controller.Translation.Subscribe(t =>
        {
            if (IsDestroyed || SheetContents is not { } contents)
                return;
            var height = contents.Rect.Height;
            var travel = height + top;
            GameObject.RectTransform.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, travel * t - travel, height);
            SheetBackground?.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0f, height);
        }).AddTo(GameObject.GetOrCreateRxBehaviour().Group);
    }
}
