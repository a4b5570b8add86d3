using Engine.Assets;
using Orvane.Core;

namespace Orvane.Media;

/// <summary>One cached placement image; its sprite is decoded on first use and shared by waiting callers.</summary>
public sealed class MediaAsset
{
    private Task<MediaAsset>? _loadTask;

    public MediaAsset(string key, Placement placement, string deviceLanguageCode)
    {
        ArgumentNullException.ThrowIfNull(placement);
        Name = key;
        PlacementType = placement.type;
        Filename = placement.Filename(key, deviceLanguageCode);
    }

    public string Name { get; }
    public string PlacementType { get; }
    public string Filename { get; }
    public Sprite? Sprite { get; private set; }

    /// <summary>How many times the file was read and decoded.</summary>
    public int Loads { get; private set; }

    public bool FileExists(string cacheFilename) => File.Exists(FilePath(cacheFilename));

    public string FilePath(string cacheFilename) => Path.Combine(cacheFilename, Filename);

    /// <summary>The running or finished load; a new one when there was none or the last one failed.</summary>
    public Task<MediaAsset> GetOrStartLoadTask(string cacheFilename)
    {
        if (_loadTask is null || _loadTask.IsFaulted || _loadTask.IsCanceled)
            _loadTask = LoadAsync(cacheFilename);
        return _loadTask;
    }

    private async Task<MediaAsset> LoadAsync(string cacheFilename)
    {
        Loads++;
        var bytes = await FileUtility.ReadBytesFromFile(FilePath(cacheFilename))
            ?? throw new FileNotFoundException("The placement's image is not in the cache", Filename);
        Sprite = ImageUtility.SpriteFromEncodedImage(Name, bytes);
        return this;
    }
}
