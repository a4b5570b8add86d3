using Engine.Audio;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// Assets loaded by path from the app's assets folder, the path written without extension
/// ("Images/Interstitials/promo"). Contract: a path that is rooted, climbs out with "..", or
/// otherwise resolves outside the folder is refused (logged, null), as is a missing file. Loaded
/// assets are cached by type and path. Main thread only.
/// </summary>
public sealed class Resources
{
    private static readonly string[] s_textExtensions = [".txt", ".json", ".csv", ".xml", ".bytes", ".md", ""];
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_audioExtensions = [".wav", ".ogg", ".mp3"];

    private readonly string _root;
    private readonly EngineLog _log;
    private readonly Dictionary<(Type, string), object> _cache = [];

    public Resources(string assetsFolder, EngineLog log)
    {
        _root = Path.GetFullPath(assetsFolder);
        _log = log;
    }

    public string RootFolder => _root;

    /// <summary>Loads a <see cref="TextAsset"/>, <see cref="Texture2D"/>, <see cref="Sprite"/> or <see cref="AudioClip"/>; null when absent or refused.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue((typeof(T), path), out var cached))
            return (T)cached;
        var extensions = typeof(T) == typeof(TextAsset) ? s_textExtensions
            : typeof(T) == typeof(Texture2D) || typeof(T) == typeof(Sprite) ? s_imageExtensions
            : typeof(T) == typeof(AudioClip) ? s_audioExtensions
            : throw new NotSupportedException($"Resources cannot load {typeof(T).Name}.");
        if (!TryResolve(path, out var basePath))
            return null;
        foreach (var extension in extensions)
        {
            var file = basePath + extension;
            if (!File.Exists(file) || !Inside(Path.GetFullPath(file)))
                continue;
            var asset = Create<T>(path, file);
            _cache[(typeof(T), path)] = asset;
            return (T)asset;
        }
        return null;
    }

    /// <summary>Every asset of the type directly inside a folder, in ordinal order of file name.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        if (!TryResolve(folder, out var directory) || !Directory.Exists(directory))
            return [];
        var names = Directory.GetFiles(directory).Select(Path.GetFileNameWithoutExtension).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        var prefix = folder.TrimEnd('/');
        var list = new List<T>();
        foreach (var name in names)
            if (Load<T>(prefix.Length == 0 ? name! : prefix + "/" + name) is { } asset)
                list.Add(asset);
        return list;
    }

    private object Create<T>(string path, string file)
    {
        var bytes = File.ReadAllBytes(file);
        var name = Path.GetFileNameWithoutExtension(file);
        if (typeof(T) == typeof(TextAsset))
            return new TextAsset(name, bytes);
        if (typeof(T) == typeof(AudioClip))
            return new AudioClip(name, bytes);
        Texture2D.TryReadPngSize(bytes, out var width, out var height);
        var texture = new Texture2D(name, width, height, encoded: bytes);
        if (typeof(T) == typeof(Texture2D))
            return texture;
        return _cache.TryGetValue((typeof(Texture2D), path), out var t) ? new Sprite((Texture2D)t) : new Sprite(texture);
    }

    private bool TryResolve(string path, out string full)
    {
        full = "";
        if (path is null || path.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(path)
            || path.Replace('\\', '/').Split('/').Any(part => part == ".."))
        {
            _log.LogWarning($"Refused a resource path outside the assets folder: {path}");
            return false;
        }
        full = Path.GetFullPath(Path.Combine(_root, path));
        if (!Inside(full) && full != _root)
        {
            _log.LogWarning($"Refused a resource path outside the assets folder: {path}");
            return false;
        }
        return true;
    }

    private bool Inside(string full) => full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
