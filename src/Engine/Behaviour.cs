using System.Collections;
using Engine.Inputs;
using Engine.Logging;
using Engine.Routines;

namespace Engine;

/// <summary>
/// A component with life-cycle hooks. The engine calls them on the main thread, at these moments:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the object is first active in the hierarchy (at once for an
/// active object; when it becomes active for one created inactive; at the end of a build scope for
/// objects built from a template), even if the component is disabled.</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled on an active object (right after <see cref="Awake"/> the first time).</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is enabled, before its first <see cref="Update"/>.</item>
/// <item><see cref="FixedUpdate"/>: once per fixed step of scaled time (<see cref="FrameTime.FixedDeltaTime"/>), zero or more times a frame, before the frame updates.</item>
/// <item><see cref="Update"/> / <see cref="LateUpdate"/>: every frame while enabled; late updates run after stepwise routines.</item>
/// <item><see cref="OnDisable"/>: when the component is disabled, its object deactivated, or before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed (end of the frame), only if <see cref="Awake"/> ran.</item>
/// <item><see cref="OnDestroyed"/>: once, when destroyed, after <see cref="OnDestroy"/>, also for a
/// component whose object never became active (so owners can always release what they hold).</item>
/// <item><see cref="OnTransformParentChanged"/>: after the object or an ancestor got a new parent.</item>
/// </list>
/// An exception thrown by a hook is caught, logged as an exception entry with its stack trace, and
/// the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Coroutine>? _routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Runtime.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and its enable hook has run.</summary>
    public bool IsActiveAndEnabled => EnableCalled;

    internal bool Awoken { get; set; }
    internal bool EnableCalled { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal int UpdateSlot { get; set; } = -1;
    internal int LateUpdateSlot { get; set; } = -1;
    internal int FixedUpdateSlot { get; set; } = -1;
    internal int UpdateFrame { get; set; } = -1;
    internal int LateUpdateFrame { get; set; } = -1;
    internal HookMask Hooks { get; }

    protected Behaviour() => Hooks = HookMask.Of(GetType());

    protected FrameTime Time => Runtime.Time;
    protected Input Input => Runtime.Input;
    protected Device.Screen Screen => Runtime.Screen;
    protected EngineLog Log => Runtime.Log;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnDestroyed() { }
    protected virtual void FixedUpdate() { }

    internal void InvokeHook(int hook)
    {
        switch (hook)
        {
            case 0: Awake(); break;
            case 1: OnEnable(); break;
            case 2: Start(); break;
            case 3: Update(); break;
            case 4: LateUpdate(); break;
            case 5: OnDisable(); break;
            case 6: OnDestroy(); break;
            case 7: OnTransformParentChanged(); break;
            case 8: OnDestroyed(); break;
            case 9: FixedUpdate(); break;
        }
    }

    /// <summary>Starts a stepwise routine; its first step runs now. Refused (logged, null) on an inactive object.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.LogError($"Coroutine couldn't be started because the game object '{Name}' is inactive.");
            return null;
        }
        var coroutine = new Coroutine(this, routine);
        (_routines ??= []).Add(coroutine);
        Runtime.StartRoutine(coroutine);
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null || coroutine.Owner != this)
            return;
        coroutine.Stop();
        _routines?.Remove(coroutine);
    }

    public void StopAllCoroutines()
    {
        if (_routines is null)
            return;
        foreach (var routine in _routines)
            routine.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Coroutine coroutine) => _routines?.Remove(coroutine);
}
