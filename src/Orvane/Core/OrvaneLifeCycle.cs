using System.Runtime.CompilerServices;
using Engine;

namespace Orvane.Core;

/// <summary>
/// The engine component that lives for the whole run and forwards the engine's events to the
/// entry object: every frame, links for the app, log entries, scene loads, focus and pause. The
/// first one created in an engine becomes its instance, survives scene loads and sets 60 frames a
/// second; a later copy (a scene that holds it again) destroys itself and changes nothing.
/// </summary>
/// <remarks>
/// An entry object that could not be built stops the pump: the failure is logged once, with its
/// reason, and nothing is forwarded any more (the app shows its error screen). Log entries still
/// reach <see cref="OrvaneSDK.LogMessageReceived"/>, which needs no entry object.
/// </remarks>
public sealed class OrvaneLifeCycle : Behaviour
{
    public const int TargetFrameRate = 60;

    private static readonly ConditionalWeakTable<Runtime, OrvaneLifeCycle> s_instances = new();

    private OrvaneSDK? _sdk;
    private bool _failed;
    private bool _hooked;

    /// <summary>Where the entry object comes from; <see cref="OrvaneSDK.Instance"/> unless set before the component is created.</summary>
    public Func<OrvaneSDK> Sdk { get; set; } = () => OrvaneSDK.Instance;

    /// <summary>Why the entry object could not be built; null while it could.</summary>
    public Exception? BuildFailure { get; private set; }

    /// <summary>The live life-cycle component of <paramref name="runtime"/>, or null.</summary>
    public static OrvaneLifeCycle? Instance(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return s_instances.TryGetValue(runtime, out var component) && component.IsAlive ? component : null;
    }

    protected override void Awake()
    {
        if (Instance(Runtime) is { } existing && existing != this)
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        s_instances.AddOrUpdate(Runtime, this);
        Time.TargetFrameRate = TargetFrameRate;
        Runtime.Application.DeepLinkActivated += OnDeepLinkActivated;
        Runtime.Log.LogMessageReceived += OnLogMessageReceived;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Runtime.Application.FocusChanged += OnApplicationFocus;
        Runtime.Application.PauseChanged += OnApplicationPause;
        _hooked = true;
        // the first event builds the entry object when nothing else has
        Resolve();
    }

    protected override void Update() => Resolve()?.Update();

    protected override void OnDestroyed()
    {
        if (_hooked)
        {
            Runtime.Application.DeepLinkActivated -= OnDeepLinkActivated;
            Runtime.Log.LogMessageReceived -= OnLogMessageReceived;
            Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
            Runtime.Application.FocusChanged -= OnApplicationFocus;
            Runtime.Application.PauseChanged -= OnApplicationPause;
            _hooked = false;
        }
        if (s_instances.TryGetValue(Runtime, out var component) && component == this)
            s_instances.Remove(Runtime);
    }

    private void OnDeepLinkActivated(string url) => Resolve()?.DeepLinkActivated(url);

    private static void OnLogMessageReceived(string condition, string stackTrace, Engine.Logging.LogType type) =>
        OrvaneSDK.LogMessageReceived(condition, stackTrace, type);

    private void OnSceneLoaded(string sceneName) => Resolve()?.SceneLoaded(sceneName);

    private void OnApplicationFocus(bool hasFocus) => Resolve()?.OnApplicationFocus(hasFocus);

    private void OnApplicationPause(bool pauseStatus) => Resolve()?.OnApplicationPause(pauseStatus);

    private OrvaneSDK? Resolve()
    {
        if (_sdk is not null || _failed)
            return _sdk;
        try
        {
            _sdk = Sdk();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _failed = true;
            BuildFailure = e;
            // once: the pump stops here rather than failing on every frame and every event
            Runtime.Log.LogError($"The SDK could not be built, so it stops here: {e.Message}");
        }
        return _sdk;
    }
}
