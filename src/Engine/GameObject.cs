using Engine.UI;

namespace Engine;

/// <summary>
/// An object of the tree: a name, an active flag, a transform (parent and children) and components.
/// Contract: hooks of components run on the main thread during frames or during the call that caused
/// them (adding a component, activating, re-parenting); inside a build scope
/// (<see cref="Runtime.Instantiate{T}"/>, scene builders) created and enabled hooks wait until the
/// whole tree is built, as when an object is created from a stored template.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    /// <summary>A root object of the current scene.</summary>
    public GameObject(Runtime runtime, string name)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Name = name;
        Transform = AttachTransform(new Transform());
        runtime.OnCreated(this, null);
    }

    /// <summary>A child of <paramref name="parent"/>; it gets a <see cref="RectTransform"/> when the parent has one.</summary>
    public GameObject(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Runtime = parent.GameObject.Runtime;
        Name = name;
        Transform = AttachTransform(parent is RectTransform ? new RectTransform() : new Transform());
        Runtime.OnCreated(this, parent);
    }

    public string Name { get; set; }
    public Runtime Runtime { get; }
    public Transform Transform { get; private set; }

    /// <summary>The transform as a rectangle; throws when the object has a plain transform.</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' has no RectTransform.");

    /// <summary>Survives scene loads (see <see cref="EngineObject.DontDestroyOnLoad"/>); only meaningful on root objects.</summary>
    public bool KeepAlive { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal override Runtime OwnerRuntime => Runtime;
    internal List<Component> ComponentList => _components;
    internal bool DeferredQueued { get; set; }

    /// <summary>Activates or deactivates the object; enable/disable hooks of the subtree run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        _activeSelf = value;
        Runtime.OnActiveSelfChanged(this);
    }

    /// <summary>Adds a component; its created and enabled hooks run at once when the object is active (outside a build scope).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        if (typeof(T) == typeof(RectTransform) || typeof(T) == typeof(Transform))
        {
            if (typeof(T) == typeof(RectTransform))
                EnsureRectTransform();
            return (T)(Component)Transform;
        }
        var component = new T();
        if (component.RequiresRectTransform)
            EnsureRectTransform();
        component.Attach(this);
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component and configures it before its hooks run.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        using (Runtime.BeginBuild())
        {
            var component = AddComponent<T>();
            configure(component);
            return component;
        }
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed)
                return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed)
                results.Add(match);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found)
                return found;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> in this subtree, in tree order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Swaps a plain transform for a rectangle in place, keeping parent, children and local values.</summary>
    internal void EnsureRectTransform()
    {
        if (Transform is RectTransform)
            return;
        var old = Transform;
        var rect = new RectTransform();
        rect.Attach(this);
        old.MoveInto(rect);
        _components[0] = rect;
        Transform = rect;
    }

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    private Transform AttachTransform(Transform transform)
    {
        transform.Attach(this);
        _components.Add(transform);
        return transform;
    }

    public override string ToString() => Name;
}
