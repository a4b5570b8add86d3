/*
 * Every size getter ends in Get, which scans the object's components and picks one value. Nothing
 * is cached here, and Get only reads properties, so the elements must have run their own
 * calculation first. The layout pass stores the results on the rectangle, where the horizontal and
 * vertical groups pick them up.
 */
namespace Engine.UI.Layout;

/// <summary>
/// Reads the sizes an object asks for from all its layout elements: per size, the highest priority
/// that sets it (≥ 0) wins and, at equal priority, the largest value. Preferred is never below min.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Size.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Size.MinHeight, 0);
    /// <summary>
    /// Min and preferred are resolved separately and may come from different components; a min of
    /// 50 with a preferred of 30 yields 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Size.MinWidth, 0), Get(rect, Size.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Size.MinHeight, 0), Get(rect, Size.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Size.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Size.FlexibleHeight, 0);

    /// <summary>Whether a child takes part in its parent's layout group.</summary>
    public static bool TakesPartInLayout(RectTransform rect)
    {
        if (!rect.GameObject.ActiveInHierarchy)
            return false;
        var components = rect.GameObject.ComponentList;
        // One enabled LayoutElement that asks to be ignored is enough to leave the child out; a
        // disabled one has no say.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true })
                return false;
        return true;
    }

    private enum Size { MinWidth, MinHeight, PreferredWidth, PreferredHeight, FlexibleWidth, FlexibleHeight }

    /// <summary>
    /// With values 40 at priority 0, then 25 and 30 at priority 1, the result is 30: a higher
    /// priority replaces the value even with a smaller one, and only a tie takes the larger. The
    /// fallback is returned when no element sets the size.
    /// </summary>
    private static float Get(RectTransform rect, Size size, float fallback)
    {
        var result = fallback;
        var priority = int.MinValue;
        var components = rect.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            // The Kind flag is tested before the cast to ILayoutElement below, and disabled
            // behaviours do not count.
            if ((components[i].Kind & ComponentKind.LayoutElement) == 0 || components[i] is Behaviour { IsActiveAndEnabled: false })
                continue;
            var element = (ILayoutElement)components[i];
            var value = size switch
            {
                Size.MinWidth => element.MinWidth,
                Size.MinHeight => element.MinHeight,
                Size.PreferredWidth => element.PreferredWidth,
                Size.PreferredHeight => element.PreferredHeight,
                Size.FlexibleWidth => element.FlexibleWidth,
                _ => element.FlexibleHeight,
            };
            // Must come before the priority check, or an unset size at high priority would hide a
            // set one below it. Zero counts as set.
            if (value < 0)
                continue;
            var p = element.LayoutPriority;
            if (p > priority)
            {
                priority = p;
                result = value;
            }
            else if (p == priority && value > result)
            {
                result = value;
            }
        }
        return result;
    }
}
