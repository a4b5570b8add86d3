using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle placed by anchors in the parent's rectangle (the usual anchor
/// arithmetic): size = parent size × (anchorMax − anchorMin) + sizeDelta; the pivot sits at
/// anchoredPosition from the point of the anchor rectangle at the pivot's fraction. Units are the
/// canvas's (screen pixels divided by its scale factor). A rectangle whose parent has none measures
/// against an empty rectangle at the parent's origin.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Rect _rect;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetSizeInput(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetSizeInput(ref _anchorMax, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetSizeInput(ref _sizeDelta, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value)
                return;
            _pivot = value;
            MarkGeometryDirty();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value)
                return;
            _anchoredPosition = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor (the inset from the parent's lower-left for stretched anchors).</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor (negative insets for stretched anchors).</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            Resolve();
            return _rect;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            Resolve();
            return StoredLocalPosition;
        }
        set
        {
            var reference = AnchorReference();
            StoredLocalPosition = StoredLocalPosition with { Z = value.Z };
            AnchoredPosition = new Vector2(value.X, value.Y) - reference;
            MarkGeometryDirty();
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space (screen pixels under an overlay canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(new(c[0].X, c[0].Y), new(c[1].X, c[1].Y)), Vector2.Min(new(c[2].X, c[2].Y), new(c[3].X, c[3].Y)));
            var max = Vector2.Max(Vector2.Max(new(c[0].X, c[0].Y), new(c[1].X, c[1].Y)), Vector2.Max(new(c[2].X, c[2].Y), new(c[3].X, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a world (screen) point lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        var local = Vector3.Transform(new Vector3(point, 0), WorldToLocalMatrix);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Pins the rectangle to one edge of its parent at <paramref name="inset"/> from it, with <paramref name="size"/> along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        AnchorMin = With(_anchorMin, axis, anchor);
        AnchorMax = With(_anchorMax, axis, anchor);
        SizeDelta = With(_sizeDelta, axis, size);
        var pivot = Get(_pivot, axis);
        AnchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1f - pivot) : inset + size * pivot);
    }

    /// <summary>Gives the rectangle <paramref name="size"/> along an axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = Get(ParentRect().Size, i);
        SizeDelta = With(_sizeDelta, i, size - parentSize * (Get(_anchorMax, i) - Get(_anchorMin, i)));
    }

    internal Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 AnchorReference()
    {
        var parent = ParentRect();
        return parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    private protected override void ResolveLocal()
    {
        var parent = Parent is RectTransform p ? p._rect : default;
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var reference = parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        StoredLocalPosition = new Vector3(reference + _anchoredPosition, StoredLocalPosition.Z);
    }

    private protected override Vector3 LocalPositionForMatrix() => StoredLocalPosition;

    private protected override void ReceiveLocalPosition(Vector3 position) => _anchoredPosition = new Vector2(position.X, position.Y);

    private void SetSizeInput(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        MarkGeometryDirty();
        Runtime.Layout.OnRectSizeInputChanged(this);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
