namespace Engine.UI;

/// <summary>
/// The layout pass. Changes that affect layout mark the layout they belong to (the top-most chain
/// of layout groups above the change); once a frame, after the updates, each marked subtree is laid
/// out: sizes asked for (children first) and widths set (parents first), then the same for heights.
/// Nothing marked, nothing done. A view that needs sizes at once calls <see cref="ForceRebuild"/>.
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
        _dirty.Add(root);
    }

    /// <summary>Lays out the subtree of <paramref name="rect"/> (and what it belongs to) now.</summary>
    public void ForceRebuild(RectTransform rect)
    {
        MarkLayoutForRebuild(rect);
        if (!InPass)
            _dirty.Add(rect);
        Run();
    }

    internal void OnRectSizeInputChanged(RectTransform rect)
    {
        if (InPass || rect.IsDestroyed)
            return;
        // the rectangle's own subtree may hold groups whose space changed, and the groups above size from it
        _dirty.Add(rect);
        MarkLayoutForRebuild(rect);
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
        var canvases = _runtime.Canvases;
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
                CalculateHorizontal(root);
                ControlHorizontal(root);
                CalculateVertical(root);
                ControlVertical(root);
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
        }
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
            if (components[i] is ILayoutGroup and Behaviour { IsActiveAndEnabled: true })
                return true;
        return false;
    }

    private static void CalculateHorizontal(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            CalculateHorizontal(children[i]);
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement element and Behaviour { IsActiveAndEnabled: true })
                element.CalculateLayoutInputHorizontal();
    }

    private static void CalculateVertical(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            CalculateVertical(children[i]);
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement element and Behaviour { IsActiveAndEnabled: true })
                element.CalculateLayoutInputVertical();
    }

    private static void ControlHorizontal(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        Control(t, horizontal: true);
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            ControlHorizontal(children[i]);
    }

    private static void ControlVertical(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        Control(t, horizontal: false);
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            ControlVertical(children[i]);
    }

    private static void Control(Transform t, bool horizontal)
    {
        var components = t.GameObject.ComponentList;
        // self controllers first, so a group lays children out in its final size
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController controller || components[i] is Behaviour { IsActiveAndEnabled: false })
                    continue;
                if ((controller is ILayoutSelfController) != (pass == 0))
                    continue;
                if (horizontal)
                    controller.SetLayoutHorizontal();
                else
                    controller.SetLayoutVertical();
            }
        }
    }
}
