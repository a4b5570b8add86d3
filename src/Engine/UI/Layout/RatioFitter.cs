/*
 * Acts when the layout pass calls it, widths before heights. A mode that derives one side from the
 * other therefore works in only one of the two calls, while the parent modes recompute both sides
 * in each. Changing a property or enabling the component only marks the layout.
 */
using System.Numerics;

namespace Engine.UI.Layout;

/// <summary>
/// Keeps its rectangle at <see cref="AspectRatio"/> (width ÷ height): one side follows the other, or
/// the rectangle fits inside (or covers) its parent, centred.
/// </summary>
public sealed class RatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }

    private AspectMode _mode;
    private float _aspectRatio = 1f;

    public AspectMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            SetLayoutDirty();
        }
    }

    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            // The lower bound keeps zero and negative ratios out of the divisions below.
            _aspectRatio = Math.Clamp(value, 0.001f, 1000f);
            SetLayoutDirty();
        }
    }

    protected override void OnEnable() => SetLayoutDirty();

    public void SetLayoutHorizontal()
    {
        var rect = RectTransform;
        switch (_mode)
        {
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rect.Rect.Height * _aspectRatio);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent:
                FitParent(rect);
                break;
        }
    }

    public void SetLayoutVertical()
    {
        var rect = RectTransform;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                // The width is already set at this point of the pass: 200 wide at ratio 2 gives a
                // height of 100.
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rect.Rect.Width / _aspectRatio);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent:
                FitParent(rect);
                break;
        }
    }

    private void FitParent(RectTransform rect)
    {
        var parent = rect.ParentRect().Size;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        // a parent squeezed below nothing (insets wider than itself) offers no room
        var room = Vector2.Max(parent, Vector2.Zero);
        var size = room;
        // True keeps the full width and derives the height. In a 100 by 100 room at ratio 2,
        // fitting gives 100 by 50 and enveloping gives 200 by 100.
        if ((room.Y * _aspectRatio < room.X) ^ (_mode == AspectMode.FitInParent))
            size.Y = room.X / _aspectRatio;
        else
            size.X = room.Y * _aspectRatio;
        // With anchors stretched to the parent, SizeDelta is the difference from the parent's
        // size, so the unclamped size is subtracted.
        rect.SizeDelta = size - parent;
    }
}
