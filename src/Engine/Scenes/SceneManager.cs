namespace Engine.Scenes;

/// <summary>
/// Scenes by name: each is a builder that creates the scene's root objects. Loading destroys every
/// root object not kept alive (<see cref="EngineObject.DontDestroyOnLoad"/>), builds the new scene
/// (hooks of its objects run once the whole scene is built) and raises <see cref="SceneLoaded"/>.
/// A load asked for during a frame happens at the end of that frame; between frames, at once.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene is built, with its name, on the main thread.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Runtime> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        if (_runtime.InFrame)
            _pending = name;
        else
            Load(name);
    }

    internal void RunPending()
    {
        if (_pending is null)
            return;
        var name = _pending;
        _pending = null;
        Load(name);
    }

    private void Load(string name)
    {
        _runtime.DestroySceneObjects();
        ActiveSceneName = name;
        using (_runtime.BeginBuild())
        {
            try
            {
                _builders[name](_runtime);
            }
            catch (Exception e)
            {
                _runtime.Log.LogException(e);
            }
        }
        if (SceneLoaded is { } handlers)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<string>)h)(name); }
                catch (Exception e) { _runtime.Log.LogException(e); }
            }
        }
    }
}
