namespace Orvane.Storage;

/// <summary>
/// The index of the cached remote images: per image key, the storage's MD5 hash text and times.
/// Every change marks it dirty. Main thread only.
/// </summary>
public sealed class StorageCache
{
    private const int MaxCacheSize = 100;

    private readonly TimeProvider _time;

    public StorageCache(TimeProvider? time = null) => _time = time ?? Core.TimeUtility.Clock;

    public int version { get; set; }

    public Dictionary<string, Data> cachedData { get; set; } = new(StringComparer.Ordinal);

    public bool IsDirty { get; private set; }

    public bool ContainsData(string key) => cachedData.ContainsKey(key);

    public void AccessData(string key)
    {
        if (!cachedData.TryGetValue(key, out var data))
            return;
        data.lastAccessedTime = _time.GetUtcNow().UtcDateTime;
        IsDirty = true;
    }

    /// <summary>Present with exactly this hash text (case-sensitive).</summary>
    public bool HasValidData(string key, string md5Hash) =>
        cachedData.TryGetValue(key, out var data) && string.Equals(data.md5Hash, md5Hash, StringComparison.Ordinal);

    public void AddOrUpdateData(string key, DateTime updatedTime, string md5)
    {
        cachedData[key] = new Data { md5Hash = md5, updatedTime = updatedTime, lastAccessedTime = updatedTime, savedTime = _time.GetUtcNow().UtcDateTime };
        IsDirty = true;
    }

    public void DeleteData(string key)
    {
        if (cachedData.Remove(key))
            IsDirty = true;
    }

    /// <summary>The keys to drop so that at most 100 remain: the least recently accessed ones.</summary>
    public List<PurgeData> DataToPurge()
    {
        if (cachedData.Count <= MaxCacheSize)
            return [];
        return [.. cachedData
            .Select(e => new PurgeData(e.Key, e.Value.lastAccessedTime))
            .OrderByDescending(p => p.LastAccessedTime)
            .Skip(MaxCacheSize)];
    }

    public List<string> AllFilenames() => [.. cachedData.Keys];

    public void MarkClean() => IsDirty = false;

    /// <summary>One cached image.</summary>
    public sealed class Data
    {
        public string md5Hash { get; set; } = "";
        public DateTime updatedTime { get; set; }
        public DateTime lastAccessedTime { get; set; }
        public DateTime savedTime { get; set; }
    }

    public readonly record struct PurgeData(string Key, DateTime LastAccessedTime);
}
