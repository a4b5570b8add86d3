namespace Engine.UI.Layout;

/// <summary>
/// The layout pass. Changes that affect layout mark the layout they belong to (the top-most chain
/// of layout groups above the change) and the path down to the change; once a frame, after the
/// updates, each marked layout is laid out: sizes asked for (children first) and widths set
/// (parents first), then the same for heights. Only marked paths are walked, plus the whole subtree
/// of a rectangle whose size changed (stretched children follow it); nothing marked, nothing done.
/// A view that needs sizes at once calls <see cref="ForceRebuild"/>.
/// </summary>
public sealed class LayoutSystem
{
    private readonly Runtime _runtime;
    private readonly HashSet<RectTransform> _dirty = [];
    private readonly List<RectTransform> _work = [];

    internal LayoutSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>True while a pass runs: rectangles set by layout controllers do not mark again.</summary>
    public bool InPass { get; private set; }

    public bool HasPendingWork => _dirty.Count > 0;

    /// <summary>Marks the layout that <paramref name="rect"/> belongs to for the next pass.</summary>
    public void MarkLayoutForRebuild(RectTransform rect)
    {
        if (InPass || rect.IsDestroyed)
            return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasLayoutGroup(parent))
            root = parent;
        // the path from the change up to the root is walked by the pass; untouched branches are skipped
        for (Transform? t = rect; t is not null; t = t.Parent)
        {
            if (!t.LayoutDirty)
            {
                t.LayoutDirty = true;
                _flagged.Add(t);
            }
            if (t == root)
                break;
        }
        _dirty.Add(root);
    }

    /// <summary>Lays out the subtree of <paramref name="rect"/> (and what it belongs to) now.</summary>
    public void ForceRebuild(RectTransform rect)
    {
        if (!InPass)
            Force(rect);
        MarkLayoutForRebuild(rect);
        Run();
    }

    internal void OnRectSizeInputChanged(RectTransform rect)
    {
        if (rect.IsDestroyed)
            return;
        if (InPass)
        {
            // resized by a layout controller: what lies below must follow, and the sizes above may change
            if (!rect.LayoutResized)
            {
                rect.LayoutResized = true;
                _flagged.Add(rect);
            }
            for (var t = rect.Parent; t is not null && !t.LayoutDirty; t = t.Parent)
            {
                t.LayoutDirty = true;
                _flagged.Add(t);
            }
            return;
        }
        // the rectangle's own subtree may hold groups whose space changed, and the groups above size from it
        Force(rect);
        MarkLayoutForRebuild(rect);
    }

    private void Force(RectTransform rect)
    {
        if (rect.LayoutForce)
            return;
        rect.LayoutForce = true;
        _flagged.Add(rect);
    }

    internal void OnChildrenChanged(Transform parent)
    {
        if (parent is RectTransform rect && HasLayoutGroup(rect))
            MarkLayoutForRebuild(rect);
    }

    /// <summary>Runs the pending pass (canvas sizes first).</summary>
    public void Run()
    {
        if (InPass)
            return;
        var canvases = _runtime.CanvasList;
        for (var i = 0; i < canvases.Count; i++)
            canvases[i].UpdateRootRect();
        if (_dirty.Count == 0)
            return;
        _work.Clear();
        foreach (var rect in _dirty)
            _work.Add(rect);
        _dirty.Clear();
        _work.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        InPass = true;
        try
        {
            foreach (var root in _work)
            {
                if (root.IsDestroyed || !root.GameObject.ActiveInHierarchy)
                    continue;
                var force = InheritedForce(root);
                CalculateHorizontal(root, force);
                ControlHorizontal(root, force);
                CalculateVertical(root, force);
                ControlVertical(root, force);
            }
        }
        catch (Exception e)
        {
            _runtime.Log.LogException(e);
        }
        finally
        {
            InPass = false;
            _work.Clear();
            foreach (var t in _flagged)
            {
                t.LayoutDirty = false;
                t.LayoutForce = false;
                t.LayoutResized = false;
            }
            _flagged.Clear();
        }
    }

    private readonly List<Transform> _flagged = [];

    // a root below a forced node (marked separately) is redone whole as well
    private static bool InheritedForce(Transform root)
    {
        for (var t = root.Parent; t is not null; t = t.Parent)
            if (t.LayoutForce)
                return true;
        return false;
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }

    private static bool HasLayoutGroup(RectTransform rect)
    {
        var components = rect.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if ((components[i].Kind & ComponentKind.LayoutGroup) != 0 && components[i] is Behaviour { IsActiveAndEnabled: true })
                return true;
        return false;
    }

    private static void CalculateHorizontal(Transform t, bool force)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        force |= t.LayoutForce;
        if (!force && !t.LayoutDirty)
            return;
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            CalculateHorizontal(children[i], force);
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if ((components[i].Kind & ComponentKind.LayoutElement) != 0 && components[i] is Behaviour { IsActiveAndEnabled: true })
                ((ILayoutElement)components[i]).CalculateLayoutInputHorizontal();
        if (t is RectTransform rect)
        {
            rect.LayoutMinWidth = LayoutUtility.GetMinWidth(rect);
            rect.LayoutPreferredWidth = LayoutUtility.GetPreferredWidth(rect);
            rect.LayoutFlexibleWidth = LayoutUtility.GetFlexibleWidth(rect);
            rect.LayoutIgnored = !LayoutUtility.TakesPartInLayout(rect);
        }
    }

    private static void CalculateVertical(Transform t, bool force)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        force |= t.LayoutForce | t.LayoutResized;
        if (!force && !t.LayoutDirty)
            return;
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            CalculateVertical(children[i], force);
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if ((components[i].Kind & ComponentKind.LayoutElement) != 0 && components[i] is Behaviour { IsActiveAndEnabled: true })
                ((ILayoutElement)components[i]).CalculateLayoutInputVertical();
        if (t is RectTransform rect)
        {
            rect.LayoutMinHeight = LayoutUtility.GetMinHeight(rect);
            rect.LayoutPreferredHeight = LayoutUtility.GetPreferredHeight(rect);
            rect.LayoutFlexibleHeight = LayoutUtility.GetFlexibleHeight(rect);
        }
    }

    private static void ControlHorizontal(Transform t, bool force)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        if (!force && !t.LayoutForce && !t.LayoutDirty && !t.LayoutResized)
            return;
        Control(t, horizontal: true);
        // read after the controllers ran: a node they resized takes its whole subtree along
        force |= t.LayoutForce | t.LayoutResized;
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            ControlHorizontal(children[i], force);
    }

    private static void ControlVertical(Transform t, bool force)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        if (!force && !t.LayoutForce && !t.LayoutDirty && !t.LayoutResized)
            return;
        Control(t, horizontal: false);
        force |= t.LayoutForce | t.LayoutResized;
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            ControlVertical(children[i], force);
    }

    private static void Control(Transform t, bool horizontal)
    {
        var components = t.GameObject.ComponentList;
        var any = false;
        for (var i = 0; i < components.Count && !any; i++)
            any = (components[i].Kind & ComponentKind.LayoutController) != 0;
        if (!any)
            return;
        // self controllers first, so a group lays children out in its final size
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var kind = components[i].Kind;
                if ((kind & ComponentKind.LayoutController) == 0 || components[i] is Behaviour { IsActiveAndEnabled: false })
                    continue;
                if (((kind & ComponentKind.LayoutSelfController) != 0) != (pass == 0))
                    continue;
                var controller = (ILayoutController)components[i];
                if (horizontal)
                    controller.SetLayoutHorizontal();
                else
                    controller.SetLayoutVertical();
            }
        }
    }
}
