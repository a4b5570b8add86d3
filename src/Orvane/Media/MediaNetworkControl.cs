/*
 * Mirrors the placement images of a boot answer in a local folder and hands them out as MediaAsset
 * objects. Load starts a refresh in the background, which runs in a fixed order: parse the
 * placements, read the recorded addresses, download, save the addresses, replace the asset list,
 * delete leftovers. The JSON file of addresses maps each cached file name to the address it came
 * from, which is how a changed image is noticed. The two getters read whatever list the last
 * completed replacement left, so they find nothing before the first one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Threading;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Boot;
using Orvane.Core.Requests;

namespace Orvane.Media;

/// <summary>
/// Keeps the images of the boot answer's media placements on the device. Each refresh downloads
/// every image it lacks (or whose address changed) into the cache folder, builds one asset per
/// placement whose file is present, and deletes the files no placement names. A placement that
/// fails is reported once and left out; the others are still shown. Main thread only.
/// </summary>
public sealed class MediaNetworkControl : IMediaPlacementsLoader
{
    public const string CacheFilename = "/vantorPlacements/cache/";
    public const string SourcesFilename = "/vantorPlacements/sources.json";

    private readonly string _persistentDataPath;
    private readonly Func<string> _deviceLanguageCode;
    private readonly Random _random;
    /// <summary>
    /// Replaced as a whole by a refresh and not edited in place, so a list already handed out
    /// through Assets stays unchanged.
    /// </summary>
    private List<MediaAsset> _assets = [];

    /// <param name="deviceLanguageCode">The device's language code; the native bridge's by default.</param>
    public MediaNetworkControl(string persistentDataPath, Func<string>? deviceLanguageCode = null, Random? random = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        // Both path constants begin with a slash, so trailing separators are cut: "/data/" gives
        // "/data/vantorPlacements/cache/", without a double slash.
        _persistentDataPath = persistentDataPath.TrimEnd('/', '\\');
        _deviceLanguageCode = deviceLanguageCode ?? UtilityPlugin.DeviceLanguageCode;
        _random = random ?? new Random();
    }

    public string CacheFolder => _persistentDataPath + CacheFilename;

    public IReadOnlyList<MediaAsset> Assets => _assets;

    /// <summary>The refresh started by the last <see cref="Load"/> (tests and start-up may await it).</summary>
    public Task LastRefresh { get; private set; } = Task.CompletedTask;

    public void Load(JsonObject? placements)
    {
        // Null keeps the current assets and files. An empty object is different: it runs a refresh
        // that ends with no assets and an emptied cache folder.
        if (placements is null)
            return;
        LastRefresh = RefreshAsync(placements);
        LastRefresh.Forget();
    }

    public async Task<MediaAsset?> GetMediaAsset(string placementId)
    {
        var asset = _assets.FirstOrDefault(a => string.Equals(a.Name, placementId, StringComparison.Ordinal));
        return asset is null ? null : await LoadOrNull(asset);
    }

    public async Task<MediaAsset?> GetRandomMediaAsset(string placementType)
    {
        var matching = _assets.Where(a => string.Equals(a.PlacementType, placementType, StringComparison.Ordinal)).ToList();
        return matching.Count == 0 ? null : await LoadOrNull(matching[_random.Next(matching.Count)]);
    }

    /// <summary>
    /// Turns a failed load into a logged null. The asset drops a failed task on the next request,
    /// so asking again reads the file again.
    /// </summary>
    private async Task<MediaAsset?> LoadOrNull(MediaAsset asset)
    {
        try
        {
            return await asset.GetOrStartLoadTask(CacheFolder);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OrvaneAnalytics.LogException(e);
            return null;
        }
    }

    private async Task RefreshAsync(JsonObject placementsJson)
    {
        // Read once, so that file names, addresses and assets of one refresh agree on the
        // language.
        var language = _deviceLanguageCode() ?? "";
        var placements = new List<(string Key, Placement Placement, string Filename)>();
        foreach (var (key, node) in placementsJson)
        {
            try
            {
                var placement = Placement.FromJson(node);
                // The file name is worked out inside the try because an unsuitable one throws
                // FormatException; that drops this placement alone, and the MediaAsset constructor
                // below can repeat the call with the same input.
                placements.Add((key, placement, placement.Filename(key, language)));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
            {
                OrvaneAnalytics.LogException(new FormatException($"Placement \"{key}\" skipped: {e.Message}", e));
            }
        }

        var sources = await LoadSources();
        // DownloadOne logs its own failures, so one bad image does not keep the others from
        // finishing.
        await Task.WhenAll(placements.Select(p => DownloadOne(p.Filename, p.Placement.ImageUrl(language), sources)));
        await SaveSources(sources, placements.Select(p => p.Filename));

        // Must come after the downloads, since it tests for the files. A placement whose new
        // download failed still gets an asset if its older file is present.
        _assets = [.. placements
            .Select(p => new MediaAsset(p.Key, p.Placement, language))
            .Where(a => a.FileExists(CacheFolder))];

        // Cleaning comes last and its file errors are only logged, because the new assets are
        // already in place by then.
        try
        {
            await CleanCache(placements.Select(p => p.Filename).ToHashSet(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OrvaneAnalytics.LogException(e);
        }
    }

    private async Task DownloadOne(string filename, string url, Dictionary<string, string> sources)
    {
        try
        {
            var path = Path.Combine(CacheFolder, filename);
            string? from;
            // The downloads overlap and share this dictionary, so both the read here and the write
            // below take the lock.
            lock (sources)
                sources.TryGetValue(filename, out from);
            // Skipping needs both the file and a matching address: a file recorded with address A
            // is fetched again when the placement now gives B. An empty address also returns,
            // leaving any existing file alone.
            var known = File.Exists(path) && string.Equals(from, url, StringComparison.Ordinal);
            if (known || string.IsNullOrEmpty(url))
                return;
            var bytes = await WebUtility.DownloadData(url);
            // Thrown before the write, so an empty answer cannot replace a good image.
            if (bytes.Length == 0)
                throw new NetworkException("The placement's image arrived empty");
            // written whole to a temporary file and moved into place: a failed download keeps the old file
            await FileUtility.WriteBytesToFile(WebUtility.InsideFolder(CacheFolder, filename), bytes);
            // Recorded only after the file is written; after a failure the old address stays and
            // the next refresh tries again.
            lock (sources)
                sources[filename] = url;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OrvaneAnalytics.LogException(e);
        }
    }

    private async Task CleanCache(HashSet<string> names)
    {
        if (!Directory.Exists(CacheFolder))
            return;
        await Task.WhenAll(FileUtility.DirectoryFileList(CacheFolder)
            .Where(file => !names.Contains(Path.GetFileName(file)))
            .Select(FileUtility.DeleteFile));
    }

    private async Task<Dictionary<string, string>> LoadSources()
    {
        try
        {
            var text = await FileUtility.ReadTextFromFile(_persistentDataPath + SourcesFilename);
            return text is null ? new(StringComparer.Ordinal)
                : new(JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? [], StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return new(StringComparer.Ordinal);
        }
    }

    private Task SaveSources(Dictionary<string, string> sources, IEnumerable<string> current)
    {
        // Drops addresses of files that the current placements no longer name, the same files
        // CleanCache deletes.
        var keep = current.ToHashSet(StringComparer.Ordinal);
        var kept = sources.Where(s => keep.Contains(s.Key)).ToDictionary(s => s.Key, s => s.Value, StringComparer.Ordinal);
        return FileUtility.WriteTextToFile(_persistentDataPath + SourcesFilename, JsonSerializer.Serialize(kept));
    }
}
