using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI.Layout;

/// <summary>Base of the layout groups: padding, child alignment, the list of children taking part, and the sizes the group asks for.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> _rectChildren = [];
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private RectOffset _padding = new();
    private float _totalMinWidth, _totalPreferredWidth, _totalFlexibleWidth;
    private float _totalMinHeight, _totalPreferredHeight, _totalFlexibleHeight;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetLayoutDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Children that take part, in order (active, not ignoring layout); gathered at the start of each pass, whose calculation has just run for every changed child.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public float MinWidth => _totalMinWidth;
    public float PreferredWidth => _totalPreferredWidth;
    public float FlexibleWidth => _totalFlexibleWidth;
    public float MinHeight => _totalMinHeight;
    public float PreferredHeight => _totalPreferredHeight;
    public float FlexibleHeight => _totalFlexibleHeight;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rect && rect.GameObject.ActiveInHierarchy && !rect.LayoutIgnored)
                _rectChildren.Add(rect);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected override void OnEnable() => SetLayoutDirty();
    protected override void OnDisable() => SetLayoutDirty();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMinWidth : _totalMinHeight;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferredWidth : _totalPreferredHeight;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexibleWidth : _totalFlexibleHeight;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
            (_totalMinWidth, _totalPreferredWidth, _totalFlexibleWidth) = (min, preferred, flexible);
        else
            (_totalMinHeight, _totalPreferredHeight, _totalFlexibleHeight) = (min, preferred, flexible);
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Offset from the start edge (left or top) of content needing <paramref name="requiredSpaceWithoutPadding"/>, placed by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>Places a child keeping its own size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, RectTransform.Get(child.SizeDelta, axis));
}
