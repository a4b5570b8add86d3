using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Threading;
using Orvane.Core;
using Orvane.Platform.Files;

namespace Orvane.Storage;

/// <summary>
/// Keeps a device-side copy of the loading screen's sponsor images: each banner is downloaded
/// once from the file storage into the app's data folder and recorded in an index with the
/// storage's MD5 hash; later refreshes replace images whose hash changed. Image keys name local
/// files, so only keys of letters, digits, '_' and '-' are taken. Main thread only.
/// </summary>
public sealed partial class StorageService
{
    public const string LoadingCacheFilename = "remoteStorage/remoteStorageCache.json";
    public const string RemoteDataFolder = "remoteData";

    /// <summary>The longest a sponsor holds the start-up, in milliseconds.</summary>
    public const int MaxDelayDuration = 5000;

    private readonly StorageReference _root;
    private readonly string _persistentDataPath;
    private readonly TimeProvider _time;
    private readonly object _resourceMutex = new();
    private StorageCache _storageCache;
    private RemoteLoadingData? _loadingData;

    public StorageService(OrvaneConfig config, IFileStorage storage, string persistentDataPath, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        _persistentDataPath = persistentDataPath;
        _time = time ?? TimeUtility.Clock;
        _storageCache = new StorageCache(_time);
        _root = storage.Root(config.DataStorageBucket);
    }

    public StorageCache Cache => _storageCache;

    public string CachePath => Path.Combine(_persistentDataPath, LoadingCacheFilename);

    /// <summary>Whether an image key may name a local file.</summary>
    public static bool IsSafeKey(string key) => key is not null && SafeKey().IsMatch(key);

    /// <summary>The local file of an image key; refuses a key that is not a plain name.</summary>
    public string LocalPath(string key)
    {
        if (!IsSafeKey(key))
            throw new ArgumentException("An image key is letters, digits, '_' and '-' only", nameof(key));
        return Path.Combine(_persistentDataPath, RemoteDataFolder, key + ".png");
    }

    /// <summary>Marks the entry accessed and gives its local file.</summary>
    public string LocalDataPath(string key)
    {
        _storageCache.AccessData(key);
        return LocalPath(key);
    }

    public async Task Setup() => _storageCache = await StorageHelper.LoadStorageCache(CachePath, _time);

    public Task<StorageCache> LoadRemoteStorage() => StorageHelper.LoadStorageCache(CachePath, _time);

    /// <summary>Completes after the sponsor's view duration (at most five seconds), or at once without a sponsor.</summary>
    public Task SponsorDelay(TimeProvider? delayClock = null)
    {
        if (_loadingData is null)
            return Task.CompletedTask;
        var ms = Math.Clamp(_loadingData.viewDuration, 0, MaxDelayDuration / 1000) * 1000;
        return ms == 0 ? Task.CompletedTask : Task.Delay(TimeSpan.FromMilliseconds(ms), delayClock ?? _time);
    }

    /// <summary>Starts caching the sponsor's images; nothing awaits it.</summary>
    public void RefreshForSponsor(string sponsorLoadingJson) => CacheLoadingData(sponsorLoadingJson).Forget();

    public async Task CacheLoadingData(string? loadingDataJson)
    {
        var pairs = new List<(string Key, string Path)>();
        if (!string.IsNullOrEmpty(loadingDataJson))
        {
            try
            {
                _loadingData = RemoteLoadingData.Parse(loadingDataJson, banner =>
                {
                    if (!IsSafeKey(banner.type))
                    {
                        TLog.Error("Skipping a banner whose type is not a plain name");
                        return;
                    }
                    pairs.Add((banner.type, banner.imageUrl));
                    TLog.Info("RemoteFetchSynced Adding: " + banner.type + " => " + banner.imageUrl);
                });
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                TLog.Error("Failed to deserialize loading data: " + e.Message);
            }
        }
        else
        {
            _loadingData = null;
            await ClearAllRemoteCache();
        }

        var deleted = await RefreshRemoteCache(pairs);
        if (deleted.Count > 0)
            await RefreshRemoteCache(deleted);
    }

    /// <summary>Downloads what is missing, compares every hash, saves the index; returns the pairs whose stale entries were deleted.</summary>
    public async Task<List<(string Key, string Path)>> RefreshRemoteCache(List<(string Key, string Path)> remoteDataValues)
    {
        var cache = _storageCache;
        var downloads = await Task.WhenAll(remoteDataValues.Select(pair => Download(pair, cache)));
        var results = await Task.WhenAll(downloads.Select(d =>
            StorageHelper.AddOrCleanData(d, _resourceMutex, cache, LocalPath(d.Data.Key))));
        await StorageHelper.SaveStorageCache(CachePath, cache);
        return [.. results.Where(r => r.HasDeleted).Select(r => r.Data)];
    }

    public async Task ClearAllRemoteCache()
    {
        var deletions = new List<Task>();
        foreach (var key in _storageCache.AllFilenames())
        {
            _storageCache.DeleteData(key);
            if (IsSafeKey(key))
                deletions.Add(FileUtility.DeleteFile(LocalPath(key)));
        }
        await Task.WhenAll(deletions);
        if (_storageCache.IsDirty)
        {
            _storageCache.MarkClean();
            await StorageHelper.SaveStorageCache(CachePath, _storageCache);
        }
    }

    /// <summary>The cached image as a sprite, or null when it is not on the device.</summary>
    public async Task<Sprite?> RetrieveSpriteData(string dataKey)
    {
        var path = LocalDataPath(dataKey);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return null;
        var bytes = await FileUtility.ReadBytesFromFile(path);
        return bytes is null ? null : ImageUtility.SpriteFromEncodedImage(dataKey, bytes);
    }

    // a storage path that is not a valid object path fails that one download, as a missing object does
    private Task<StorageHelper.DownloadResult> Download((string Key, string Path) pair, StorageCache cache)
    {
        StorageReference reference;
        try
        {
            reference = _root.Child(pair.Path ?? "");
        }
        catch (ArgumentException e)
        {
            TLog.Error("Exception downloading file: " + e.Message);
            return Task.FromResult(new StorageHelper.DownloadResult(pair, false, _root));
        }
        return StorageHelper.TryDownloadData(pair, reference, cache, LocalPath(pair.Key));
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]+\z")]
    private static partial Regex SafeKey();
}
