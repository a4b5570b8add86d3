/*
 * Ties a part to its object and forwards lookups there: the transform, name, runtime and component
 * searches all resolve through the one reference that Attach stores, so they throw until it is
 * set.
 */
namespace Engine;

/// <summary>A part of a <see cref="GameObject"/>. Components are created only through <see cref="GameObject.AddComponent{T}()"/>.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null while constructors run, since Attach can only be called on a finished instance; a
    /// derived constructor that reads Runtime or Transform therefore throws.
    /// </summary>
    private GameObject? _gameObject;

    /// <summary>
    /// GetType gives the concrete type even here, so the roles cover interfaces that only the
    /// derived class implements.
    /// </summary>
    private protected Component() => Kind = ComponentKinds.Of(GetType());

    internal ComponentKind Kind { get; }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public Runtime Runtime => GameObject.Runtime;

    internal override Runtime OwnerRuntime => GameObject.Runtime;

    /// <summary>Components that need a <see cref="UI.RectTransform"/> on their object say so.</summary>
    internal virtual bool RequiresRectTransform => false;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
}
