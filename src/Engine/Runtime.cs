using Engine.Assets;
using Engine.Audio;
using Engine.Device;
using Engine.EventSystems;
using Engine.Inputs;
using Engine.Logging;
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
    private readonly List<Behaviour?> _updates = [];
    private readonly List<Behaviour?> _lateUpdates = [];
    private readonly List<Behaviour?> _fixedUpdates = [];
    private int _deadFixedUpdates;
    private int _deadUpdates;
    private int _deadLateUpdates;
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startWork = [];
    private readonly List<Coroutine> _routines = [];
    private List<EngineObject> _destroyQueue = [];
    private List<EngineObject> _destroyWork = [];
    private readonly List<Canvas> _canvases = [];
    private List<GameObject> _deferred = [];
    private int _buildDepth;
    private readonly bool _observeTasks;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _clock = options.Clock ?? new SystemFrameClock();
        Log = new EngineLog(options.LogSink);
        Context = new MainThreadContext(Log);
        Time = new FrameTime();
        Time.Start(_clock.Seconds);
        Screen = new Screen();
        Input = new Input();
        EventSystem = new EventSystem(this);
        Scenes = new SceneManager(this);
        Layout = new LayoutSystem(this);
        Fonts = options.FontMetrics ?? new HeadlessFontMetrics();
        Random = options.Random ?? new Random();
        Audio = options.Audio ?? new SilentAudioOutput();
        var dataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "engine-" + Guid.NewGuid().ToString("N"));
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
            RunStarts();
            RunFixedSteps();
            RunUpdates(_updates, late: false);
            RunRoutines();
            RunUpdates(_lateUpdates, late: true);
            Context.Pump();
            ProcessDestroyQueue();
            Scenes.RunPending();
            ProcessDestroyQueue();
            Layout.Run();
            Compact();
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
        using var scope = Context.Enter();
        foreach (var root in _roots.ToArray())
            DestroyNow(root);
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
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            NotifyParentChanged(children[i]);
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
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (i < children.Count)
                UpdateActive(children[i], go.ActiveInHierarchy);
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
                Register(b);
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
        Unregister(b);
        Call(b, Hook.OnDisable);
    }

    private void Register(Behaviour b)
    {
        if (b.Hooks.Update && b.UpdateSlot < 0)
        {
            b.UpdateSlot = _updates.Count;
            _updates.Add(b);
        }
        if (b.Hooks.LateUpdate && b.LateUpdateSlot < 0)
        {
            b.LateUpdateSlot = _lateUpdates.Count;
            _lateUpdates.Add(b);
        }
        if (b.Hooks.FixedUpdate && b.FixedUpdateSlot < 0)
        {
            b.FixedUpdateSlot = _fixedUpdates.Count;
            _fixedUpdates.Add(b);
        }
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Unregister(Behaviour b)
    {
        if (b.UpdateSlot >= 0)
        {
            _updates[b.UpdateSlot] = null;
            b.UpdateSlot = -1;
            _deadUpdates++;
        }
        if (b.LateUpdateSlot >= 0)
        {
            _lateUpdates[b.LateUpdateSlot] = null;
            b.LateUpdateSlot = -1;
            _deadLateUpdates++;
        }
        if (b.FixedUpdateSlot >= 0)
        {
            _fixedUpdates[b.FixedUpdateSlot] = null;
            b.FixedUpdateSlot = -1;
            _deadFixedUpdates++;
        }
    }

    internal void RegisterCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void UnregisterCanvas(Canvas canvas) => _canvases.Remove(canvas);

    // ---- frame phases ------------------------------------------------------------------

    private void RunStarts()
    {
        for (var guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            (_startWork, _startQueue) = (_startQueue, _startWork);
            foreach (var b in _startWork)
            {
                b.StartQueued = false;
                if (b.Started || !b.EnableCalled || b.IsDestroyed)
                    continue;
                b.Started = true;
                if (b.Hooks.Start)
                    Call(b, Hook.Start);
            }
            _startWork.Clear();
        }
    }

    private void RunUpdates(List<Behaviour?> list, bool late)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.Started)
                continue;
            Call(b, late ? Hook.LateUpdate : Hook.Update);
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        Time.InFixedStep = true;
        try
        {
            while (Time.FixedAccumulator >= step)
            {
                Time.FixedAccumulator -= step;
                var count = _fixedUpdates.Count;
                for (var i = 0; i < count; i++)
                    if (_fixedUpdates[i] is { Started: true } b)
                        Call(b, Hook.FixedUpdate);
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    internal void StartRoutine(Coroutine coroutine)
    {
        try
        {
            coroutine.Step(Time);
        }
        catch (Exception e)
        {
            Log.LogException(e);
            coroutine.Stop();
        }
        if (coroutine.IsFinished)
            coroutine.Owner.ForgetRoutine(coroutine);
        else
            _routines.Add(coroutine);
    }

    private void RunRoutines()
    {
        var count = _routines.Count;
        var frame = Time.FrameCount;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            var c = _routines[i];
            if (!c.IsFinished && c.LastStepFrame != frame)
            {
                try
                {
                    if (c.IsReady(Time))
                        c.Step(Time);
                }
                catch (Exception e)
                {
                    Log.LogException(e);
                    c.Stop();
                }
            }
            if (c.IsFinished)
            {
                c.Owner.ForgetRoutine(c);
                finished = true;
            }
        }
        if (finished)
            _routines.RemoveAll(static c => c.IsFinished);
    }

    private void ProcessDestroyQueue()
    {
        for (var guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            (_destroyWork, _destroyQueue) = (_destroyQueue, _destroyWork);
            foreach (var target in _destroyWork)
                if (!target.IsDestroyed)
                    DestroyNow(target);
            _destroyWork.Clear();
        }
    }

    private void Compact()
    {
        if (_deadUpdates > 0)
        {
            CompactList(_updates, slot: 0);
            _deadUpdates = 0;
        }
        if (_deadLateUpdates > 0)
        {
            CompactList(_lateUpdates, slot: 1);
            _deadLateUpdates = 0;
        }
        if (_deadFixedUpdates > 0)
        {
            CompactList(_fixedUpdates, slot: 2);
            _deadFixedUpdates = 0;
        }
    }

    private static void CompactList(List<Behaviour?> list, int slot)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (b is null)
                continue;
            list[write] = b;
            switch (slot)
            {
                case 0: b.UpdateSlot = write; break;
                case 1: b.LateUpdateSlot = write; break;
                default: b.FixedUpdateSlot = write; break;
            }
            write++;
        }
        list.RemoveRange(write, list.Count - write);
    }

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

    // ---- guarded hook calls ------------------------------------------------------------

    private enum Hook { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy, ParentChanged, Destroyed, FixedUpdate }

    private void Call(Behaviour b, Hook hook)
    {
        try
        {
            b.InvokeHook((int)hook);
        }
        catch (Exception e)
        {
            Log.LogException(e);
        }
    }
}
