/*
 * Works one axis at a time, in two steps that share the group's stored totals. CalcAlongAxis folds
 * the children's sizes into min, preferred and flexible totals and stores them through
 * SetLayoutInputForAxis. SetChildrenAlongAxis then compares those totals with the real rectangle
 * and places the children, so the calculation for an axis has to run before its placement, with
 * the same isVertical. Both read children through GetChildSizes, which keeps the totals and the
 * slots handed out in agreement.
 */
using Engine.Mathematics;

namespace Engine.UI.Layout;

/// <summary>
/// Lines children up along one axis with spacing. When it controls a child's size it sizes the child
/// between min and preferred as space allows and shares what is left by flexible size; with
/// force-expand every child counts as at least 1 flexible. Otherwise children keep their size and
/// are only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _childControlWidth = true, _childControlHeight = true;
    private bool _reverseArrangement;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }
    public bool ChildControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }
    public bool ReverseArrangement { get => _reverseArrangement; set => Set(ref _reverseArrangement, value); }

    /// <summary>
    /// Assigning an equal value returns early and leaves the layout unmarked; a real change is
    /// stored first and then marks it.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetLayoutDirty();
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the stacking direction: a vertical group on axis 0 or a
        // horizontal one on axis 1. There the children overlap in range, so the largest counts;
        // otherwise they add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added one spacing per child, but n children have n - 1 gaps: three children of
        // 10 with spacing 5 give 45, then 40. An empty group has nothing to take back and asks for
        // its padding only.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Placement divides by preferred minus min, so preferred must not fall below min.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        var size = axis == 0 ? rect.Width : rect.Height;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        var count = children.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var n = 0; n < count; n++)
            {
                var child = children[_reverseArrangement ? count - 1 - n : n];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // Across the stacking axis each child is sized alone. With 100 inside the padding,
                // a child of min 20 and preferred 60 gets 60, or 100 if it is flexible. A min
                // above the inner size wins, and the child overflows.
                var requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var startOffset = GetStartOffset(axis, requiredSpace);
                // A child that keeps its size is aligned inside its slot: a slot of 100, a child
                // of 40 and centre alignment (0.5) shift it by 30.
                if (controlSize)
                    SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                else
                    SetChildAlongAxis(child, axis, startOffset + (requiredSpace - RectTransform.Get(child.SizeDelta, axis)) * alignmentOnAxis);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlexibleMultiplier = 0f;
        // The total already holds padding and spacing, so this is the space left once every child
        // has its preferred size.
        var surplusSpace = size - GetTotalPreferredSize(axis);
        if (surplusSpace > 0)
        {
            // With nothing flexible the children move as one block by the alignment; padding is
            // subtracted because GetStartOffset adds it again. Otherwise the surplus is split per
            // flexible unit: 60 left over flexibles 1 and 2 gives 20 and 40.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplusSpace / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        // Shrinks all children by the same fraction between min and preferred: totals 100 and 200
        // in a size of 150 give 0.5, so a child of 20 to 60 gets 40. Below the total min they stay
        // at min and run past the end. Equal totals are skipped to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (var n = 0; n < count; n++)
        {
            // Reversing changes only the order of the visit; positions still grow from the left or
            // top edge.
            var child = children[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize)
                SetChildAlongAxis(child, axis, pos, childSize);
            else
                SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignmentOnAxis);
            // Advances by the slot, not by the child's own size, so force-expand spreads out
            // children that are not resized.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// For a child that is not controlled, min and preferred are both its current SizeDelta, so
    /// interpolation cannot change its slot.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else if (axis == 0)
        {
            // sizes the pass calculated for the child (children are calculated before their group)
            min = child.LayoutMinWidth;
            preferred = child.LayoutPreferredWidth;
            flexible = child.LayoutFlexibleWidth;
        }
        else
        {
            min = child.LayoutMinHeight;
            preferred = child.LayoutPreferredHeight;
            flexible = child.LayoutFlexibleHeight;
        }
        // Applies to uncontrolled children too: their slot grows while they keep their size. A
        // flexible of 3 stays 3.
        if (forceExpand)
            flexible = MathF.Max(flexible, 1);
    }
}
