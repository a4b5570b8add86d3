/*
 * Tests the on-disk cache of sponsor banners: CacheLoadingData reads the sponsor JSON, downloads
 * each banner into a device folder and keeps an index of hashes and times beside the files. Tests
 * upload objects to a real test server, run the service and then compare files, index and log
 * lines. A restart is imitated by building a second service over the same folder and calling
 * Setup, which loads the saved index. A fake clock drives the delay, so no test waits for real
 * seconds to pass.
 */
namespace Orvane.Tests.Services;

using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Core;
using Orvane.Platform.Backend;
using Orvane.Platform.Files;
using Orvane.Storage;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class StorageServiceTests : IAsyncLifetime
{
    private const string Bucket = "pellam-dev";

    private readonly CapturedSinks _sinks = new();
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;
    private BackendHttp _http = null!;
    private string _device = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _http = new BackendHttp(_server.BaseAddress);
        // Only the path is set here. A test that writes into the folder before the service has
        // done so must create it first.
        _device = Path.Combine(_server.DataFolder, "device");
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _sinks.Dispose();
    }

    private StorageService NewService() => new(Config(), new HttpFileStorage(_http), _device, _time);

    private static OrvaneConfig Config() => TestConfig.Make();

    /// <summary>
    /// Uploading again under the same name replaces the object, which is how a test gives the
    /// server a changed banner. The name is escaped because it may contain a slash.
    /// </summary>
    private async Task UploadAsync(string name, byte[] bytes)
    {
        using var admin = _server.AdminClient();
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        (await admin.PutAsync($"admin/storage/b/{Bucket}/o?name={Uri.EscapeDataString(name)}", content, TestContext.Current.CancellationToken)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Gives repeatable content that differs by seed: Bytes(3, 1) is 1, 8, 15 and Bytes(3, 2) is 2,
    /// 9, 16. Values wrap at 256, so any length works.
    /// </summary>
    private static byte[] Bytes(int count, byte seed) => [.. Enumerable.Range(0, count).Select(i => (byte)(i * 7 + seed))];

    /// <summary>
    /// The banner type doubles as the cache key and the local file name, while the URL names the
    /// object in storage.
    /// </summary>
    private static string Sponsor(int viewDuration, params (string Type, string Url)[] banners) => new JsonObject
    {
        ["viewDuration"] = viewDuration,
        ["sponsors"] = new JsonArray(new JsonObject
        {
            ["name"] = "Sponsor",
            ["loadingBanners"] = new JsonArray([.. banners.Select(b => (JsonNode)new JsonObject { ["type"] = b.Type, ["imageUrl"] = b.Url })]),
        }),
    }.ToJsonString();

    [Fact]
    public Task A_first_refresh_downloads_every_banner_and_a_restart_keeps_the_index() => PumpedContext.RunAsync(async () =>
    {
        await UploadAsync("sponsors/top.png", Bytes(300, 1));
        await UploadAsync("sponsors/bottom.png", Bytes(400, 2));
        var service = NewService();
        await service.Setup();

        await service.CacheLoadingData(Sponsor(3, ("top", "sponsors/top.png"), ("bottom", "sponsors/bottom.png")));

        Assert.Equal(Bytes(300, 1), File.ReadAllBytes(service.LocalPath("top")));
        Assert.Equal(Bytes(400, 2), File.ReadAllBytes(service.LocalPath("bottom")));
        var entry = service.Cache.cachedData["top"];
        // A fresh download counts as an access, so both times start out equal.
        Assert.Equal(entry.updatedTime, entry.lastAccessedTime);
        var index = JsonNode.Parse(File.ReadAllText(service.CachePath))!;
        Assert.Equal(0, index["version"]!.GetValue<int>());
        Assert.Equal(["bottom", "top"], index["cachedData"]!.AsObject().Select(e => e.Key).Order());
        // The line break and two-space indent show that the index is written in indented form.
        Assert.Contains("\n  \"cachedData\"", File.ReadAllText(service.CachePath), StringComparison.Ordinal);

        var restarted = NewService();
        await restarted.Setup();
        // The new instance knows the entry only from the index on disk, so a matching hash proves
        // that it was saved and read back.
        Assert.True(restarted.Cache.HasValidData("top", entry.md5Hash));
        Assert.NotNull(await restarted.RetrieveSpriteData("top"));
        Assert.Null(await restarted.RetrieveSpriteData("missing"));
    });

    [Fact]
    public Task A_changed_object_is_deleted_then_downloaded_again_and_an_unchanged_one_is_left_alone() => PumpedContext.RunAsync(async () =>
    {
        await UploadAsync("a.png", Bytes(100, 3));
        await UploadAsync("b.png", Bytes(100, 4));
        var service = NewService();
        var sponsor = Sponsor(1, ("a", "a.png"), ("b", "b.png"));
        await service.CacheLoadingData(sponsor);
        // The write time and the old hash are taken before the second refresh, since the same
        // service object updates its entries.
        var bWritten = File.GetLastWriteTimeUtc(service.LocalPath("b"));
        var oldHash = service.Cache.cachedData["a"].md5Hash;
        await UploadAsync("a.png", Bytes(120, 5));

        await service.CacheLoadingData(sponsor);

        Assert.Equal(Bytes(120, 5), File.ReadAllBytes(service.LocalPath("a")));
        Assert.NotEqual(oldHash, service.Cache.cachedData["a"].md5Hash);
        // An equal write time shows that b was not downloaded again; comparing bytes alone could
        // not tell, because a rewrite would give the same content.
        Assert.Equal(bWritten, File.GetLastWriteTimeUtc(service.LocalPath("b")));
        Assert.Contains("Info Deleting File: a", _sinks.Log.Lines);
    });

    [Fact]
    public Task A_file_removed_from_the_folder_is_downloaded_again_though_its_hash_is_unchanged() => PumpedContext.RunAsync(async () =>
    {
        await UploadAsync("a.png", Bytes(100, 3));
        var service = NewService();
        await service.CacheLoadingData(Sponsor(1, ("a", "a.png")));
        // The index entry and its hash stay in place, so a refresh that compared hashes alone
        // would wrongly treat the banner as cached.
        File.Delete(service.LocalPath("a"));

        await service.CacheLoadingData(Sponsor(1, ("a", "a.png")));

        Assert.Equal(Bytes(100, 3), File.ReadAllBytes(service.LocalPath("a")));
    });

    [Fact]
    public Task Bad_banners_are_skipped_with_one_line_each_and_the_others_are_cached() => PumpedContext.RunAsync(async () =>
    {
        await UploadAsync("ok.png", Bytes(10, 1));
        // One byte above the limit is the smallest size that has to be refused.
        await UploadAsync("big.png", Bytes((int)StorageHelper.MaxDownloadSize + 1, 2));
        var service = NewService();

        await service.CacheLoadingData(Sponsor(1, ("ok", "ok.png"), ("big", "big.png"), ("../escape", "ok.png"), ("missing", "nothing-here.png"), ("dots", "../ok.png")));

        Assert.Equal(["ok"], service.Cache.AllFilenames());
        // Checks the folder as well as the index, so a rejected download may not leave a partial
        // file behind.
        Assert.Equal(["ok.png"], Directory.GetFiles(Path.Combine(_device, StorageService.RemoteDataFolder)).Select(Path.GetFileName));
        Assert.Single(_sinks.Log.Lines, l => l == "Error Skipping a banner whose type is not a plain name");
        // The three failures are the oversized object, the missing one and the URL with dots. The
        // type with dots is rejected earlier and has its own line above.
        Assert.Equal(3, _sinks.Log.Lines.Count(l => l.StartsWith("Error Exception downloading file: ", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(_device, "escape.png")));
        Assert.Throws<ArgumentException>(() => service.LocalPath("../escape"));
    });

    [Fact]
    public Task An_empty_sponsor_clears_every_file_and_entry_and_saves_the_empty_index() => PumpedContext.RunAsync(async () =>
    {
        await UploadAsync("a.png", Bytes(10, 1));
        var service = NewService();
        await service.CacheLoadingData(Sponsor(1, ("a", "a.png")));

        // An empty string is a valid input that means no sponsor: it removes files and entries and
        // does not keep the earlier state.
        await service.CacheLoadingData("");

        Assert.Empty(service.Cache.AllFilenames());
        Assert.False(File.Exists(service.LocalPath("a")));
        Assert.Empty(JsonNode.Parse(File.ReadAllText(service.CachePath))!["cachedData"]!.AsObject());
        // The clock has not moved, so the delay can be complete only if the earlier view duration
        // of one second was dropped too.
        Assert.True(service.SponsorDelay().IsCompleted);
    });

    /// <summary>
    /// Durations are in seconds and are clamped to 0 to 5, so 7 gives 5000 ms and -4 gives 0. The
    /// largest long must also give 5000 ms, which fails if the value is multiplied before it is
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData(3, 3000)]
    [InlineData(7, 5000)]
    [InlineData(-4, 0)]
    [InlineData(long.MaxValue, 5000)]
    public Task The_sponsor_delay_is_its_view_duration_held_between_0_and_5_seconds(long viewDuration, int expectedMs) => PumpedContext.RunAsync(async () =>
    {
        var service = NewService();
        // The JSON is built by hand because the Sponsor helper takes an int. The sponsor list is
        // empty, yet the view duration still applies.
        await service.CacheLoadingData(new JsonObject { ["viewDuration"] = viewDuration, ["sponsors"] = new JsonArray() }.ToJsonString());
        var delay = service.SponsorDelay();

        if (expectedMs > 0)
        {
            // Stopping one millisecond short and then adding it pins the exact length of the
            // delay.
            _time.Advance(TimeSpan.FromMilliseconds(expectedMs - 1));
            Assert.False(delay.IsCompleted);
            _time.Advance(TimeSpan.FromMilliseconds(1));
        }
        // This limit runs on the real clock and only guards against a hang.
        await delay.WaitAsync(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);
    });

    [Fact]
    public void An_index_over_100_entries_purges_the_least_recently_accessed_one()
    {
        var cache = new StorageCache(_time);
        // Entry 42 is dated a minute before k0 and so is the oldest, though it is added in the
        // middle. With 101 entries the index is one over, and picking by insertion order would
        // return k0 instead.
        for (var i = 0; i < 101; i++)
            cache.AddOrUpdateData("k" + i, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i == 42 ? -1 : i), "h");

        Assert.Equal(["k42"], cache.DataToPurge().Select(p => p.Key));
    }

    [Fact]
    public Task An_unreadable_index_file_starts_an_empty_cache() => PumpedContext.RunAsync(async () =>
    {
        var service = NewService();
        // Nothing has been saved yet, so the index folder may not exist and the write below would
        // fail without this.
        Directory.CreateDirectory(Path.GetDirectoryName(service.CachePath)!);
        await File.WriteAllTextAsync(service.CachePath, "{ broken", TestContext.Current.CancellationToken);

        await service.Setup();

        Assert.Empty(service.Cache.AllFilenames());
    });

    [Fact]
    public Task An_index_entry_whose_key_is_not_a_plain_name_is_dropped_and_deletes_nothing_outside_the_cache() => PumpedContext.RunAsync(async () =>
    {
        var service = NewService();
        var outside = Path.Combine(_device, "keep.png");
        Directory.CreateDirectory(_device);
        await File.WriteAllTextAsync(outside, "mine", TestContext.Current.CancellationToken);
        Directory.CreateDirectory(Path.GetDirectoryName(service.CachePath)!);
        // One key climbs out of the cache folder towards keep.png and one is an absolute path,
        // which Path.Combine would take in place of the folder. Only the plain name may survive
        // loading.
        await File.WriteAllTextAsync(service.CachePath, """{"version":0,"cachedData":{"../keep":{"md5Hash":"x"},"/abs":{"md5Hash":"y"},"ok":{"md5Hash":"z"}}}""", TestContext.Current.CancellationToken);

        await service.Setup();
        Assert.Equal(["ok"], service.Cache.AllFilenames());
        // Clearing deletes files by index key, so a surviving bad key would do its harm here. The
        // ok entry has no file on disk, and clearing must cope with that as well.
        await service.ClearAllRemoteCache();

        Assert.True(File.Exists(outside));
    });
}
