using Engine.Logging;
using EngineTexture = Engine.Assets.Texture2D;

namespace Engine.Raylib.Textures;

/// <summary>
/// GPU copies of the engine's textures, made on first draw. A texture whose pixels changed is
/// uploaded again; one not drawn for <see cref="IdleFramesBeforeUnload"/> frames is unloaded (the
/// engine keeps its bytes, so it comes back when drawn again); <see cref="Dispose"/> unloads all.
/// A texture that fails to decode is logged once and then skipped. Main thread only.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int IdleFramesBeforeUnload = 600;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, int> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _idle = [];
    private readonly EngineLog? _log;
    private long _frame;

    public TextureCache(EngineLog? log = null) => _log = log;

    /// <summary>Textures on the GPU now.</summary>
    public int Count => _entries.Count;

    /// <summary>The GPU copy of a texture, or null when it has no pixels or they do not decode.</summary>
    public TextureHandle? Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsedFrame = _frame;
            if (entry.Version == texture.Version)
                return entry.Handle;
            if (texture.Pixels is { } pixels && texture.Width == entry.Handle.Width && texture.Height == entry.Handle.Height)
            {
                entry.Handle.Update(pixels);
                entry.Version = texture.Version;
                return entry.Handle;
            }
            entry.Handle.Dispose();
            _entries.Remove(texture);
        }
        if (_failed.TryGetValue(texture, out var failedVersion) && failedVersion == texture.Version)
            return null;
        TextureHandle handle;
        try
        {
            if (texture.Pixels is { } pixels)
                handle = TextureHandle.FromPixels(texture.Width, texture.Height, pixels);
            else if (texture.EncodedData is { } data)
                handle = TextureHandle.FromEncoded(data);
            else
                return null;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            _failed[texture] = texture.Version;
            _log?.LogWarning($"The texture '{texture.Name}' cannot be shown: {e.Message}");
            return null;
        }
        _failed.Remove(texture);
        _entries[texture] = new Entry(handle, texture.Version, _frame);
        return handle;
    }

    /// <summary>Ends a frame: unloads what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
            return;
        foreach (var (texture, entry) in _entries)
            if (_frame - entry.LastUsedFrame > IdleFramesBeforeUnload)
                _idle.Add(texture);
        foreach (var texture in _idle)
        {
            _entries[texture].Handle.Dispose();
            _entries.Remove(texture);
        }
        _idle.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            entry.Handle.Dispose();
        _entries.Clear();
        _failed.Clear();
    }

    private sealed class Entry(TextureHandle handle, int version, long frame)
    {
        public TextureHandle Handle { get; } = handle;
        public int Version { get; set; } = version;
        public long LastUsedFrame { get; set; } = frame;
    }
}
