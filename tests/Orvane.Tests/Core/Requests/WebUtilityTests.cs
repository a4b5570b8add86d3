/*
 * Checks WebUtility over real HTTP against a loopback server whose answers are fixed by path.
 * xUnit makes a new instance for each test, so the server, captured log and randomly named folder
 * are not shared. The sinks come from a field initialiser because a context made in an async step
 * would not reach the test method. InitializeAsync starts the server before the test body runs,
 * and DisposeAsync stops it afterwards.
 */
namespace Orvane.Tests.Core.Requests;

using System.Buffers.Binary;
using Microsoft.AspNetCore.Http;
using Orvane.Core.Requests;
using Orvane.Testing.Http;
using Orvane.Tests.Core;

public sealed class WebUtilityTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvane-web-" + Guid.NewGuid().ToString("N"));
    private LoopbackHttpApp _app = null!;

    public async ValueTask InitializeAsync() =>
        _app = await LoopbackHttpApp.StartAsync(async (request, context) =>
        {
            switch (request.PathAndQuery)
            {
                case "/banner.png":
                    await context.Response.Body.WriteAsync(Png(64, 32));
                    break;
                case "/text":
                    await context.Response.WriteAsync("Zoë");
                    break;
                case "/page":
                    await context.Response.WriteAsync("<html>");
                    break;
                default:
                    context.Response.StatusCode = 404;
                    break;
            }
        });

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
        _sinks.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_remote_texture_is_decoded_and_any_failure_is_a_logged_null()
    {
        var texture = await WebUtility.GetRemoteTexture(_app.Url("banner.png"));
        var missing = await WebUtility.GetRemoteTexture(_app.Url("gone.png"));
        var notAnImage = await WebUtility.GetRemoteTexture(_app.Url("page"));
        var offline = await WebUtility.GetRemoteTexture($"http://127.0.0.1:{LoopbackHttpApp.ClosedPort()}/a.png");

        Assert.Equal((64, 32), (texture!.Width, texture.Height));
        Assert.Null(missing);
        Assert.Null(notAnImage);
        Assert.Null(offline);
        // The calls are awaited one after another, so the 404 is the first failure logged.
        Assert.Equal("Error Failed to download image: Status code: 404 (GET /gone.png)", _sinks.Log.Lines[0]);
        Assert.Equal(3, _sinks.Log.Lines.Count(l => l.StartsWith("Error Failed to download image: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Files_land_inside_their_folder_and_a_name_that_leaves_it_is_refused_before_fetching()
    {
        // Nothing creates the folder beforehand, so the download has to. The trailing separator
        // must not change where the file lands.
        Assert.True(await WebUtility.DownloadFile(_app.Url("banner.png"), _folder + Path.DirectorySeparatorChar, "placement_home.png"));
        Assert.Equal(Png(64, 32), await File.ReadAllBytesAsync(Path.Combine(_folder, "placement_home.png"), TestContext.Current.CancellationToken));

        // The names climb out directly, start at the root, go down one level and up two, or name
        // the parent itself.
        foreach (var name in new[] { "../escape.png", "/etc/passwd", "sub/../../escape.png", ".." })
        {
            await Assert.ThrowsAsync<ArgumentException>(() => WebUtility.DownloadFile(_app.Url("banner.png"), _folder, name));
        }

        // The one request is the successful download above; checking names only after fetching
        // would have added four more.
        Assert.Single(_app.Received, r => r.PathAndQuery == "/banner.png");
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_folder)!, "escape.png")));
        Assert.Equal("Zoë", await WebUtility.DownloadString(_app.Url("text")));
        Assert.Equal("Status code: 404 (GET /none)", (await Assert.ThrowsAsync<HttpException>(() => WebUtility.DownloadData(_app.Url("none")))).Message);
    }

    /// <summary>
    /// Builds just enough of a PNG to carry a size: 8 signature bytes, a 4-byte length of 13, the
    /// IHDR type, then big-endian width at offset 16 and height at 20. The remaining header fields
    /// and the checksum stay zero and no pixel data follows, so the result can't stand in for a
    /// complete image.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
