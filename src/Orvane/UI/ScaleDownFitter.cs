/*
 * Takes the SizeDelta found in Awake as the largest size, then refits the rectangle when its
 * parent changes or is resized. Awake, reparenting and each frame's Update end in UpdateSize,
 * which returns early while the parent's size stays the same.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI;

/// <summary>Shrinks its rectangle to fit inside its parent, keeping the designed aspect ratio and never growing past the designed size.</summary>
public sealed class ScaleDownFitter : Behaviour
{
    private float _maxWidth;
    private float _maxHeight;
    private RectTransform? _rectTransform;
    private RectTransform? _parentRectTransform;
    private bool _hasParentRectTransform;
    /// <summary>
    /// NaN makes the first distance NaN, which is not below the threshold, so the first fit under a
    /// parent runs.
    /// </summary>
    private Vector2 _lastParentSize = new(float.NaN);

    protected override void Awake()
    {
        _rectTransform = GameObject.RectTransform;
        // Read before UpdateSize overwrites the size; later fits measure against these values, so
        // a shrunken rectangle can grow back.
        _maxWidth = _rectTransform.SizeDelta.X;
        _maxHeight = _rectTransform.SizeDelta.Y;
        TakeParent();
        UpdateSize();
    }

    protected override void OnTransformParentChanged()
    {
        TakeParent();
        UpdateSize();
    }

    protected override void Update() => UpdateSize();

    private void TakeParent()
    {
        _parentRectTransform = Transform.Parent as RectTransform;
        _hasParentRectTransform = _parentRectTransform is not null;
    }

    private void UpdateSize()
    {
        if (!_hasParentRectTransform || _rectTransform is null)
            return;
        // a parent squeezed below nothing (insets wider than itself) offers no room
        var parent = Vector2.Max(_parentRectTransform!.Rect.Size, Vector2.Zero);
        if (Vector2.DistanceSquared(parent, _lastParentSize) < 1e-10f)
            return;
        _lastParentSize = parent;
        Vector2 size;
        if (parent.X >= _maxWidth && parent.Y >= _maxHeight)
            size = new Vector2(_maxWidth, _maxHeight);
        else if (parent.Y == 0 || _maxHeight == 0)
            size = Vector2.Zero;
        else
        {
            var aspect = _maxWidth / _maxHeight;
            // A designed 400 × 200 has aspect 2: a 300 × 200 parent (1.5) gives 300 × 150, a 500 ×
            // 100 parent (5) gives 200 × 100.
            size = parent.X / parent.Y < aspect ? new Vector2(parent.X, parent.X / aspect) : new Vector2(parent.Y * aspect, parent.Y);
        }
        _rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        _rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }
}
