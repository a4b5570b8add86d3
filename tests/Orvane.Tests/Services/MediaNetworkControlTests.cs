/*
 * Tests how placement images are downloaded, cached on the device and handed out as assets. A
 * loopback server answers from _routes and records each request, so tests can tell a download from
 * a cache hit. Each control built by NewControl uses the same device folder, so making a second
 * one plays a restart of the app. Load only starts the work, and LoadAsync waits for it to end.
 */
namespace Orvane.Tests.Services;

using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Orvane.Media;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class MediaNetworkControlTests : IAsyncLifetime
{
    /// <summary>
    /// Image bytes shared by the tests; the decoded texture is expected to be 4 wide and 2 high.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 4, 0, 0, 0, 2, 8, 6, 0, 0, 0];

    private readonly CapturedSinks _sinks = new();
    private readonly string _device = Directory.CreateTempSubdirectory("media-").FullName;
    /// <summary>
    /// Looked up at each request by exact path and query; a path without a route is answered with
    /// 404, which is how tests make a missing image.
    /// </summary>
    private readonly Dictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private LoopbackHttpApp _media = null!;
    /// <summary>
    /// Read through a lambda, so a test sets the language before it loads.
    /// </summary>
    private string _language = "es";

    public async ValueTask InitializeAsync() =>
        _media = await LoopbackHttpApp.StartAsync((request, context) =>
            _routes.TryGetValue(request.PathAndQuery, out var route) ? route(context) : NotFound(context));

    public async ValueTask DisposeAsync()
    {
        await _media.DisposeAsync();
        Directory.Delete(_device, recursive: true);
        _sinks.Dispose();
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = 404;
        return Task.CompletedTask;
    }

    private void Serve(string path, byte[] bytes) => _routes[path] = context => context.Response.Body.WriteAsync(bytes).AsTask();

    /// <summary>
    /// The fixed seed makes the random choice of an asset the same in each run.
    /// </summary>
    private MediaNetworkControl NewControl() => new(_device, () => _language, new Random(1));

    private string CacheFolder => Path.Combine(_device, "vantorPlacements", "cache");

    /// <summary>
    /// Names only, sorted, because the file system promises no order. A folder that was never
    /// created counts as empty, not as an error.
    /// </summary>
    private string[] CachedFiles() => Directory.Exists(CacheFolder) ? [.. Directory.GetFiles(CacheFolder).Select(f => Path.GetFileName(f)!).Order()] : [];

    private int Requests(string path) => _media.Received.Count(r => r.PathAndQuery == path);

    /// <summary>
    /// Without waiting for LastRefresh, the asserts would race the downloads and the cleanup.
    /// </summary>
    private async Task LoadAsync(MediaNetworkControl control, JsonObject placements)
    {
        control.Load(placements);
        await control.LastRefresh;
    }

    /// <summary>
    /// Builds a placement with one address per language and no plain imageUrl, so a control can't
    /// fall back on that.
    /// </summary>
    private JsonObject Localized(params (string Language, string Path)[] urls) => new()
    {
        ["type"] = "billboard",
        ["filetype"] = "png",
        ["isLocalized"] = true,
        ["localizedImageUrls"] = new JsonObject([.. urls.Select(u => KeyValuePair.Create(u.Language, (JsonNode?)_media.Url(u.Path)))]),
    };

    private JsonObject Plain(string path, string type = "orvanebanner") => new() { ["type"] = type, ["filetype"] = "png", ["imageUrl"] = _media.Url(path) };

    /// <summary>
    /// Spanish has its own address; French has none and takes the English image. The file is still
    /// named after the player's language, so the second row caches frbillboard1.png from the
    /// English path.
    /// </summary>
    [Theory]
    [InlineData("es", "/es.png")]
    [InlineData("fr", "/en.png")]
    public Task A_localized_placement_is_cached_under_language_and_id_from_the_language_s_address(string language, string expectedPath) => PumpedContext.RunAsync(async () =>
    {
        _language = language;
        Serve("/es.png", Png);
        Serve("/en.png", Png);
        var control = NewControl();

        // Nothing serves the banner, so it fails with 404 beside the good billboard and accounts
        // for the null asset and the single report below.
        await LoadAsync(control, new JsonObject { ["billboard1"] = Localized(("es", "/es.png"), ("en", "/en.png")), ["banner1"] = Plain("/banner1.png") });

        Assert.Equal(1, Requests(expectedPath));
        Assert.Equal([language + "billboard1.png"], CachedFiles());
        var asset = await control.GetMediaAsset("billboard1");
        Assert.Equal((4, 2), (asset!.Sprite!.Texture.Width, asset.Sprite.Texture.Height));
        Assert.Null(await control.GetMediaAsset("banner1"));
        Assert.Single(_sinks.Analytics.Reports);
    });

    [Fact]
    public Task A_localized_placement_without_its_language_or_english_downloads_nothing() => PumpedContext.RunAsync(async () =>
    {
        var control = NewControl();

        // The language is es and only a German address is offered. That is a normal gap in the
        // content, so there is no request, no asset and no report.
        await LoadAsync(control, new JsonObject { ["billboard1"] = Localized(("de", "/de.png")) });

        Assert.Empty(_media.Received);
        Assert.Empty(control.Assets);
        Assert.Empty(_sinks.Analytics.Reports);
    });

    [Fact]
    public Task A_second_start_downloads_nothing_deletes_stale_files_and_honours_a_changed_address() => PumpedContext.RunAsync(async () =>
    {
        Serve("/banner1.png", Png);
        // Three bytes longer than the first version, so the file's length tells which version is
        // in the cache.
        Serve("/banner1-v2.png", [.. Png, 1, 2, 3]);
        Serve("/banner2.png", Png);
        var placements = new JsonObject { ["banner1"] = Plain("/banner1.png"), ["banner2"] = Plain("/banner2.png") };
        await LoadAsync(NewControl(), placements);
        // Two files no current placement accounts for: an unknown name here, and below it an image
        // kept under another language.
        File.WriteAllBytes(Path.Combine(CacheFolder, "old.png"), Png);
        File.WriteAllBytes(Path.Combine(CacheFolder, "frbillboard1.png"), Png);

        var again = NewControl();
        await LoadAsync(again, new JsonObject { ["banner1"] = Plain("/banner1.png"), ["banner2"] = Plain("/banner2.png") });
        // Both requests date from the first load; the restarted control found its two files and
        // asked for nothing.
        Assert.Equal(2, _media.Received.Count);
        Assert.Equal(["banner1.png", "banner2.png"], CachedFiles());

        // The id stays and the address changes, so the file must be fetched again under the same
        // name. banner2 is no longer listed, so its file goes.
        await LoadAsync(again, new JsonObject { ["banner1"] = Plain("/banner1-v2.png") });
        Assert.Equal(["banner1.png"], CachedFiles());
        Assert.Equal(Png.Length + 3, File.ReadAllBytes(Path.Combine(CacheFolder, "banner1.png")).Length);
    });

    [Fact]
    public Task A_failing_placement_is_reported_and_left_out_while_the_others_are_shown() => PumpedContext.RunAsync(async () =>
    {
        Serve("/ok.png", Png);
        _routes["/truncated.png"] = async context =>
        {
            // Promises 1000 bytes, sends only the 29 of Png and then cuts the connection, so the
            // download breaks off after a partly good start.
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync(Png);
            await context.Response.Body.FlushAsync();
            context.Abort();
        };
        var control = NewControl();

        // One good placement among six that fail: two by download, three by a name or file type
        // that can't be used in a file name, and one that is not an object.
        await LoadAsync(control, new JsonObject
        {
            ["ok"] = Plain("/ok.png"),
            ["gone"] = Plain("/missing.png"),
            ["cut"] = Plain("/truncated.png"),
            ["..evil"] = Plain("/ok.png"),
            ["/etc/absolute"] = Plain("/ok.png"),
            ["bad"] = new JsonObject { ["type"] = "billboard", ["filetype"] = "png/../../x", ["imageUrl"] = _media.Url("/ok.png") },
            ["broken"] = "not an object",
        });

        Assert.Equal(["ok"], control.Assets.Select(a => a.Name));
        Assert.Equal(["ok.png"], CachedFiles());
        // One report for each failing placement, so none is dropped silently and none is reported
        // twice.
        Assert.Equal(6, _sinks.Analytics.Reports.Count);
        // Searches the whole device folder, not just the cache, so a half-written download or an
        // image stored elsewhere would show up. JSON files are left out of the comparison.
        Assert.Equal(["ok.png"], Directory.GetFiles(_device, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".json", StringComparison.Ordinal)).Select(Path.GetFileName));
    });

    [Fact]
    public async Task The_server_s_placement_image_is_cached_and_a_removed_file_is_downloaded_again_after_a_restart()
    {
        await using var server = await TestServer.StartAsync();
        var placements = new JsonObject { ["banner1"] = new JsonObject { ["type"] = "orvanebanner", ["filetype"] = "png", ["imageUrl"] = new Uri(server.BaseAddress, "media/banner1.png").ToString() } };
        await PumpedContext.RunAsync(async () =>
        {
            await LoadAsync(NewControl(), placements);
            // Removes only the image and leaves everything else on the device, so the restarted
            // control must notice the missing file itself and not rely on having loaded it before.
            File.Delete(Path.Combine(CacheFolder, "banner1.png"));

            var restarted = NewControl();
            // The copy gives the second load its own JSON nodes, with the same content as the
            // first.
            await LoadAsync(restarted, (JsonObject)placements.DeepClone());

            var asset = await restarted.GetMediaAsset("banner1");
            Assert.Equal((640, 200), (asset!.Sprite!.Texture.Width, asset.Sprite.Texture.Height));
        });
        Assert.Empty(_sinks.Analytics.Reports);
    }

    [Fact]
    public Task A_failed_download_keeps_the_previous_file_and_its_asset() => PumpedContext.RunAsync(async () =>
    {
        Serve("/banner1.png", Png);
        var control = NewControl();
        await LoadAsync(control, new JsonObject { ["banner1"] = Plain("/banner1.png") });

        // Nothing serves the new address, so the download fails; an old image is better than none,
        // so both file and asset must survive.
        await LoadAsync(control, new JsonObject { ["banner1"] = Plain("/moved.png") });

        Assert.Equal(["banner1"], control.Assets.Select(a => a.Name));
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(CacheFolder, "banner1.png")));
    });

    [Fact]
    public Task No_addresses_and_no_folder_is_no_error_and_two_requests_share_one_decode() => PumpedContext.RunAsync(async () =>
    {
        var empty = NewControl();
        // A placement without any address has nothing to download and is not a fault.
        await LoadAsync(empty, new JsonObject { ["banner1"] = new JsonObject { ["type"] = "orvanebanner", ["filetype"] = "png" } });
        Assert.Empty(_sinks.Analytics.Reports);
        Assert.Null(await empty.GetRandomMediaAsset("orvanebanner"));

        Serve("/banner1.png", Png);
        var control = NewControl();
        await LoadAsync(control, new JsonObject { ["banner1"] = Plain("/banner1.png") });
        // Both requests are made before either is awaited, so the second must join the decoding
        // already under way; the same object and a load count of 1 show that.
        var both = await Task.WhenAll(control.GetMediaAsset("banner1"), control.GetMediaAsset("banner1"));

        Assert.Same(both[0], both[1]);
        Assert.Equal(1, both[0]!.Loads);
        // This is the only asset of its type, so the random choice can return nothing else.
        Assert.Same(both[0], await control.GetRandomMediaAsset("orvanebanner"));
    });
}
