/*
 * Keeps local copies of remote images in step with storage, with a JSON index recording the hash
 * each copy was accepted under. The index is loaded first; for each image TryDownloadData then
 * ensures a local file, and its DownloadResult goes to AddOrCleanData, which compares hashes and
 * changes the index. SaveStorageCache writes the index back. The class holds no state of its own:
 * callers pass in the StorageCache, and the object to lock while AddOrCleanData works on it.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Orvane.Core;
using Orvane.Platform.Files;

namespace Orvane.Storage;

/// <summary>The steps of the remote-image cache: index file, one download, one metadata comparison.</summary>
public static class StorageHelper
{
    /// <summary>Objects larger than this (5 MiB) are refused by the download.</summary>
    public const long MaxDownloadSize = 5_242_880;

    private static readonly JsonSerializerOptions IndexJson = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The index in the file; an empty index when the file is missing, empty or unreadable.</summary>
    public static async Task<StorageCache> LoadStorageCache(string localPath, TimeProvider? time = null)
    {
        var cache = new StorageCache(time);
        var text = await FileUtility.ReadTextFromFile(localPath);
        if (string.IsNullOrWhiteSpace(text))
            return cache;
        try
        {
            var stored = JsonSerializer.Deserialize<StoredIndex>(text, IndexJson);
            // Entries go straight into the dictionary, not through AddOrUpdateData, so stored
            // times survive and the loaded index is not dirty. Null entries and keys refused by
            // IsSafeKey are dropped.
            foreach (var (key, data) in stored?.cachedData ?? [])
            {
                if (data is not null && StorageService.IsSafeKey(key))
                    cache.cachedData[key] = data;
            }
            cache.version = stored?.version ?? 0;
        }
        catch (JsonException e)
        {
            TLog.Error("Remote storage cache unreadable, starting empty: " + e.Message);
        }
        return cache;
    }

    /// <summary>
    /// Serialises before the write starts, so later index changes do not reach this file. IsDirty
    /// is left as it is; clearing it is the caller's step.
    /// </summary>
    public static Task SaveStorageCache(string localPath, StorageCache? storageCache)
    {
        if (storageCache is null)
            return Task.CompletedTask;
        var text = JsonSerializer.Serialize(new StoredIndex { version = storageCache.version, cachedData = storageCache.cachedData.ToDictionary(e => e.Key, e => (StorageCache.Data?)e.Value, StringComparer.Ordinal) }, IndexJson);
        return FileUtility.WriteTextToFile(localPath, text);
    }

    /// <summary>Downloads the object unless the index has the key and its file is there.</summary>
    public static async Task<DownloadResult> TryDownloadData((string Key, string Path) data, StorageReference filenameRef, StorageCache? storageCache, string localPath)
    {
        try
        {
            // Both are needed: an entry whose file has gone, or a file without an entry, is
            // downloaded again. A hit says nothing about freshness; AddOrCleanData checks that.
            if (storageCache is not null && storageCache.ContainsData(data.Key) && File.Exists(localPath))
                return new DownloadResult(data, true, filenameRef);
            FileUtility.CheckAndCreateDirectory(Path.GetDirectoryName(localPath)!);
            await filenameRef.GetDownloadUrlAsync();
            var bytes = await filenameRef.GetBytesAsync(MaxDownloadSize);
            await FileUtility.WriteBytesToFile(localPath, bytes);
            return new DownloadResult(data, true, filenameRef);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error("Exception downloading file: " + e.Message);
            return new DownloadResult(data, false, filenameRef);
        }
    }

    /// <summary>Compares the object's storage hash with the index: adds a new entry, or removes a stale one and its file.</summary>
    public static async Task<MetadataResult> AddOrCleanData(DownloadResult result, object resourceMutex, StorageCache? storageCache, string localPath)
    {
        if (!result.Success)
            return new MetadataResult(result.Data, false, false);
        try
        {
            var metadata = await result.StorageRef.GetMetadataAsync();
            var key = result.Data.Key;
            bool stale;
            // A lock cannot span an await, so the metadata is fetched before it and the file
            // deleted after it, with stale carrying the decision out.
            lock (resourceMutex)
            {
                if (storageCache is null || storageCache.HasValidData(key, metadata.Md5Hash))
                    return new MetadataResult(result.Data, false, false);
                // The hash did not match, so the key is either absent or outdated. With "abc"
                // indexed and "xyz" in storage, the entry and file go now; the next download and
                // comparison add "xyz".
                stale = storageCache.ContainsData(key);
                if (stale)
                {
                    TLog.Info("Deleting File: " + key);
                    storageCache.DeleteData(key);
                }
                else
                {
                    TLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Adding File: {0} {1}", key, metadata.UpdatedTime));
                    storageCache.AddOrUpdateData(key, metadata.UpdatedTime, metadata.Md5Hash);
                }
            }
            if (stale)
                await FileUtility.DeleteFile(localPath);
            return new MetadataResult(result.Data, !stale, stale);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error("Exception checking file metadata: " + e.Message);
            return new MetadataResult(result.Data, false, false);
        }
    }

    public readonly record struct DownloadResult((string Key, string Path) Data, bool Success, StorageReference StorageRef);

    /// <summary>
    /// At most one flag is true; both are false when nothing changed or a step failed.
    /// </summary>
    public readonly record struct MetadataResult((string Key, string Path) Data, bool HasUpdated, bool HasDeleted);

    private sealed class StoredIndex
    {
        public int version { get; set; }
        public Dictionary<string, StorageCache.Data?>? cachedData { get; set; }
    }
}
