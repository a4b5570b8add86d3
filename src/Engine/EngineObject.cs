namespace Engine;

/// <summary>
/// Base of everything that lives in the object tree. Destruction is deferred: <see cref="Destroy"/>
/// marks the object and the frame loop destroys it at the end of the current frame, so a list
/// that is being walked (updates, input dispatch, an emission) never changes under the walker.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject() { }

    /// <summary>True once the object has actually been destroyed (end of the frame it was marked in, or at once by <see cref="DestroyImmediate"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment <see cref="Destroy"/> was called until the object is gone.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Alive: not destroyed and not marked for destruction. The engine's stand-in for "is not null".</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroying;

    internal abstract Runtime OwnerRuntime { get; }

    /// <summary>Destroys an object or a component at the end of the current frame (called between frames: at the end of the next one); harmless on null or twice.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed || target.IsDestroying)
            return;
        target.IsDestroying = true;
        target.OwnerRuntime.QueueDestroy(target);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy"/> inside updates and input handlers.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
            return;
        target.OwnerRuntime.DestroyNow(target);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => target.KeepAlive = true;
}
