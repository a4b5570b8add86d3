using System.Buffers;
using Engine.Assets;
using Engine.Audio;
using Engine.Device;
using Engine.EventSystems;
using Engine.Inputs;
using Engine.Logging;
using Engine.Loop;
using Engine.Routines;
using Engine.Scenes;
using Engine.Threading;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;

namespace Engine;

/// <summary>
/// One running engine: the object tree and the frame loop. <see cref="RunFrame"/> runs one frame:
/// <list type="number">
/// <item>input taken and dispatched (pointer to UI targets, text and keys to the selected field);</item>
/// <item>time advanced from the injected clock (scaled and unscaled);</item>
/// <item>start hooks of components enabled since the last frame;</item>
/// <item>physics steps: the fixed updates, once per whole fixed step of scaled time accumulated;</item>
/// <item>frame updates, then stepwise routines, then late updates;</item>
/// <item>continuations posted to the main thread before this frame began;</item>
/// <item>destruction of objects marked during the frame, then a pending scene load;</item>
/// <item>the layout pass.</item>
/// </list>
/// Drawing (the desktop face) follows. Lists are walked over snapshots, so anything may be created,
/// enabled, disabled or destroyed from any hook. Every hook and continuation is guarded: its
/// exception is logged as an exception entry and the frame goes on.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly IFrameClock _clock;
    private readonly List<GameObject> _roots = [];
    private readonly HookCaller _hooks;
    private readonly UpdateLists _updates;
    private readonly RoutineRunner _routines;
    private readonly DestroyQueue _destroyQueue;
    private readonly List<Canvas> _canvases = [];
    private List<GameObject> _deferred = [];
    private int _buildDepth;
    private readonly bool _observeTasks;
    private readonly string? _ownDataFolder;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _clock = options.Clock ?? new SystemFrameClock();
        Log = new EngineLog(options.LogSink);
        Context = new MainThreadContext(Log);
        Time = new FrameTime();
        Time.Start(_clock.Seconds);
        _hooks = new HookCaller(Log);
        _updates = new UpdateLists(Time, _hooks);
        _routines = new RoutineRunner(Time, Log);
        _destroyQueue = new DestroyQueue(DestroyNow);
        Screen = new Screen();
        Input = new Input();
        EventSystem = new EventSystem(this);
        Scenes = new SceneManager(this);
        Layout = new LayoutSystem(this);
        Fonts = options.FontMetrics ?? new HeadlessFontMetrics();
        Random = options.Random ?? new Random();
        Audio = options.Audio ?? new SilentAudioOutput();
        var dataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "engine-" + Guid.NewGuid().ToString("N"));
        _ownDataFolder = options.DataFolder is null ? dataFolder : null;
        Directory.CreateDirectory(dataFolder);
        Application = new Application(Log, Context, dataFolder, options.Clipboard ?? new MemoryClipboard(), options.Browser ?? new LoggingWebBrowser(Log), options.Lifetime);
        Preferences = new Preferences(dataFolder, Log);
        Resources = new Resources(options.AssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "Assets"), Log);
        _observeTasks = options.LogUnobservedTaskExceptions;
        if (_observeTasks)
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    public EngineLog Log { get; }

    /// <summary>The main thread's context: current during frames, pumped once per frame.</summary>
    public MainThreadContext Context { get; }

    public FrameTime Time { get; }
    public Screen Screen { get; }
    public Input Input { get; }
    public EventSystem EventSystem { get; }
    public SceneManager Scenes { get; }
    public LayoutSystem Layout { get; }
    public Application Application { get; }
    public Preferences Preferences { get; }
    public Resources Resources { get; }
    public IFontMetrics Fonts { get; }

    /// <summary>The game's random source (uniform integers in a range: <c>Next(min, max)</c>); tests inject a seeded one.</summary>
    public Random Random { get; }
    public IAudioOutput Audio { get; }

    /// <summary>Root objects of the scene and those kept alive, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    public bool InFrame { get; private set; }

    internal List<Canvas> CanvasList => _canvases;

    /// <summary>Enabled canvases (root and nested), in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    private readonly List<Camera> _cameras = [];

    internal void RegisterCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
            _cameras.Add(camera);
    }

    internal void UnregisterCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>
    /// Fills <paramref name="into"/> with the active root canvases from bottom to top: by sorting order,
    /// equal orders in the order they were enabled. Drawing walks them in this order, input in reverse.
    /// </summary>
    public void GetRootCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled && _canvases[i].IsRootCanvas)
                into.Add(_canvases[i]);
        // a stable insertion sort: no allocation, and the list is short
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>Runs one frame (see the class contract). Not re-entrant.</summary>
    public void RunFrame()
    {
        if (InFrame)
            throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        using var scope = Context.Enter();
        try
        {
            Context.BeginFrame();
            Input.BeginFrame();
            Time.Advance(_clock.Seconds);
            EventSystem.Process(Input);
            _updates.RunStarts();
            _updates.RunFixedSteps();
            _updates.RunUpdates();
            _routines.RunAll();
            _updates.RunLateUpdates();
            Context.Pump();
            _destroyQueue.Process();
            Scenes.RunPending();
            _destroyQueue.Process();
            Layout.Run();
            _updates.Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Opens a build scope (see <see cref="BuildScope"/>).</summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    /// <summary>Builds an object tree from a template (a factory method) under <paramref name="parent"/>; hooks run once it is complete.</summary>
    public T Instantiate<T>(Func<Transform, T> template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        using (BeginBuild())
            return template(parent);
    }

    /// <summary>The first object with this name, depth first through the roots.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in _roots)
            if (Find(root.Transform, name, includeInactive) is { } found)
                return found;
        return null;
    }

    private static GameObject? Find(Transform t, string name, bool includeInactive)
    {
        if (!includeInactive && !t.GameObject.ActiveInHierarchy)
            return null;
        if (t.GameObject.Name == name)
            return t.GameObject;
        foreach (var child in t.ChildList)
            if (Find(child, name, includeInactive) is { } found)
                return found;
        return null;
    }

    public void Dispose()
    {
        if (_observeTasks)
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        using (Context.Enter())
        {
            foreach (var root in _roots.ToArray())
                DestroyNow(root);
        }
        DeleteOwnDataFolder();
    }

    // A temporary data folder made for this runtime alone (none was given) goes with it.
    private void DeleteOwnDataFolder()
    {
        if (_ownDataFolder is null || !Directory.Exists(_ownDataFolder))
            return;
        try
        {
            Directory.Delete(_ownDataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning($"Could not remove the temporary data folder {_ownDataFolder}: {e.Message}");
        }
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        var error = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception;
        Context.Post(_ => Log.LogException(error), null);
    }

    // ---- tree bookkeeping -------------------------------------------------------------

    internal void OnCreated(GameObject go, Transform? parent)
    {
        if (parent is null)
        {
            _roots.Add(go);
            go.SetActiveInHierarchy(true);
        }
        else
        {
            if (parent.GameObject.IsDestroyed)
                throw new InvalidOperationException($"'{parent.Name}' has been destroyed.");
            go.Transform.SetParentRaw(parent, -1);
            go.SetActiveInHierarchy(parent.GameObject.ActiveInHierarchy);
            Layout.OnChildrenChanged(parent);
            if (go.Transform is RectTransform rect)
                Layout.OnRectSizeInputChanged(rect);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is Behaviour behaviour)
            RefreshBehaviour(behaviour);
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void OnChildrenChanged(Transform parent) => Layout.OnChildrenChanged(parent);

    internal void Reparent(Transform t, Transform? parent, int index)
    {
        var old = t.Parent;
        if (old is null)
            _roots.Remove(t.GameObject);
        t.SetParentRaw(parent, index);
        if (parent is null)
            _roots.Add(t.GameObject);
        if (old is not null)
            Layout.OnChildrenChanged(old);
        if (parent is not null)
            Layout.OnChildrenChanged(parent);
        if (t is RectTransform rect)
            Layout.OnRectSizeInputChanged(rect);
        UpdateActive(t, parent?.GameObject.ActiveInHierarchy ?? true);
        NotifyParentChanged(t);
    }

    private void NotifyParentChanged(Transform t)
    {
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { Awoken: true, EnableCalled: true, IsDestroyed: false } b)
                Call(b, Hook.ParentChanged);
        WalkChildren(t, static (runtime, child, _) => runtime.NotifyParentChanged(child), false);
    }

    internal void OnActiveSelfChanged(GameObject go)
    {
        var parent = go.Transform.Parent;
        UpdateActive(go.Transform, parent?.GameObject.ActiveInHierarchy ?? true);
        if (parent is not null)
            Layout.OnChildrenChanged(parent);
        if (go.ActiveInHierarchy && go.Transform is RectTransform rect)
            Layout.OnRectSizeInputChanged(rect);
    }

    private void UpdateActive(Transform t, bool parentActive)
    {
        var go = t.GameObject;
        var active = go.ActiveSelf && parentActive && !go.IsDestroyed;
        if (active == go.ActiveInHierarchy)
            return;
        go.SetActiveInHierarchy(active);
        if (!active)
        {
            var components = go.ComponentList;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b)
                    b.StopAllCoroutines();
        }
        RefreshObject(go);
        WalkChildren(t, static (runtime, child, active) => runtime.UpdateActive(child, active), go.ActiveInHierarchy);
    }

    /// <summary>
    /// Visits the children of <paramref name="t"/> over a snapshot: a hook may move a child away
    /// (a pool taking back a cell) without making the walk skip its siblings. A child that has
    /// left by its turn is passed over; its own move has already brought it up to date.
    /// </summary>
    private void WalkChildren(Transform t, Action<Runtime, Transform, bool> visit, bool arg)
    {
        var children = t.ChildList;
        var count = children.Count;
        if (count == 0)
            return;
        var snapshot = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            children.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
                if (snapshot[i].Parent == t)
                    visit(this, snapshot[i], arg);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    private void RefreshObject(GameObject go)
    {
        if (_buildDepth > 0)
        {
            Defer(go);
            return;
        }
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b)
                RefreshBehaviour(b);
    }

    private void Defer(GameObject go)
    {
        if (go.DeferredQueued)
            return;
        go.DeferredQueued = true;
        _deferred.Add(go);
    }

    internal void EndBuild()
    {
        if (--_buildDepth > 0 || _deferred.Count == 0)
            return;
        var work = _deferred;
        _deferred = [];
        foreach (var go in work)
        {
            go.DeferredQueued = false;
            if (!go.IsDestroyed)
                RefreshObject(go);
        }
    }

    /// <summary>Brings a behaviour's hook state in line with its flags: created, enabled or disabled as due.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
            return;
        var go = b.GameObject;
        if (_buildDepth > 0)
        {
            Defer(go);
            return;
        }
        if (go.ActiveInHierarchy && !go.IsDestroyed)
        {
            if (!b.Awoken)
            {
                b.Awoken = true;
                Call(b, Hook.Awake);
                if (b.IsDestroyed || !go.ActiveInHierarchy)
                    return;
            }
            if (b.Enabled && !b.EnableCalled)
            {
                b.EnableCalled = true;
                _updates.Add(b);
                Call(b, Hook.OnEnable);
            }
            else if (!b.Enabled && b.EnableCalled)
            {
                Disable(b);
            }
        }
        else if (b.EnableCalled)
        {
            Disable(b);
        }
    }

    private void Disable(Behaviour b)
    {
        b.EnableCalled = false;
        _updates.Remove(b);
        Call(b, Hook.OnDisable);
    }

    internal void RegisterCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void UnregisterCanvas(Canvas canvas) => _canvases.Remove(canvas);

    // ---- frame phases ------------------------------------------------------------------

    internal void StartRoutine(Coroutine coroutine) => _routines.Start(coroutine);

    // ---- destruction -------------------------------------------------------------------

    internal void QueueDestroy(EngineObject target) => _destroyQueue.Add(target);

    internal void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
            case Behaviour b:
                DestroyBehaviour(b);
                b.GameObject.ComponentList.Remove(b);
                break;
            case Component c:
                c.IsDestroyed = true;
                c.GameObject.ComponentList.Remove(c);
                break;
        }
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
            return;
        if (b.EnableCalled)
            Disable(b);
        b.StopAllCoroutines();
        if (b.Awoken)
            Call(b, Hook.OnDestroy);
        Call(b, Hook.Destroyed);
        b.IsDestroyed = true;
        b.IsDestroying = false;
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        var subtree = new List<GameObject>();
        Collect(go.Transform, subtree);
        // disable hooks first (the whole subtree is going), then destroy hooks
        foreach (var node in subtree)
        {
            node.SetActiveInHierarchy(false);
            foreach (var c in node.ComponentList.ToArray())
                if (c is Behaviour { EnableCalled: true } b)
                {
                    b.StopAllCoroutines();
                    Disable(b);
                }
        }
        foreach (var node in subtree)
        {
            foreach (var c in node.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                    DestroyBehaviour(b);
                else
                    c.IsDestroyed = true;
            }
            node.IsDestroyed = true;
            node.IsDestroying = false;
            if (EventSystem.CurrentSelected == node)
                EventSystem.SetSelected(null);
        }
        var parent = go.Transform.Parent;
        if (parent is null)
            _roots.Remove(go);
        else
        {
            go.Transform.SetParentRaw(null, -1);
            Layout.OnChildrenChanged(parent);
        }
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        foreach (var child in t.ChildList)
            Collect(child, into);
    }

    /// <summary>Destroys every root object that is not kept alive (scene change).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var root in _roots.ToArray())
            if (!root.KeepAlive)
                DestroyNow(root);
    }

    private void Call(Behaviour b, Hook hook) => _hooks.Call(b, hook);
}
