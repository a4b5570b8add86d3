using System.Net;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

public sealed class FileStorageApiTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Theory]
    [InlineData("pellam-data", "../escape.txt")]
    [InlineData("pellam-data", "a/../../escape.txt")]
    [InlineData("pellam-data", "/escape.txt")]
    [InlineData("pellam-data", "a//b.txt")]
    [InlineData("pellam-data", "a\\..\\escape.txt")]
    [InlineData("pellam-data", "C:escape.txt")]
    [InlineData("pellam-data", "")]
    [InlineData("..", "escape.txt")]
    [InlineData("Pellam", "escape.txt")]
    public async Task Object_names_that_would_leave_their_bucket_are_refused(string bucket, string name)
    {
        using var admin = _server.AdminClient();
        var url = $"admin/storage/b/{Uri.EscapeDataString(bucket)}/o?name={Uri.EscapeDataString(name)}";

        var upload = await admin.PutAsync(url, new ByteArrayContent([1, 2, 3]), Ct);
        var read = await _server.Http.GetAsync($"storage/b/{Uri.EscapeDataString(bucket)}/metadata?name={Uri.EscapeDataString(name)}", Ct);

        Assert.True(upload.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, upload.StatusCode.ToString());
        Assert.True(read.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, read.StatusCode.ToString());
        Assert.False(File.Exists(Path.Combine(_server.DataFolder, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(_server.DataFolder, "storage", "escape.txt")));
    }

    [Fact]
    public async Task Uploads_need_the_admin_token()
    {
        var answer = await _server.Http.PutAsync("admin/storage/b/pellam-data/o?name=a.png", new ByteArrayContent([1]), Ct);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Fact]
    public async Task An_upload_over_the_limit_is_refused_and_leaves_the_old_object()
    {
        await using var small = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Settings = new Dictionary<string, string?> { ["Storage:MaxUploadBytes"] = "1000" },
        });
        using var admin = small.AdminClient();
        Assert.Equal(HttpStatusCode.OK, (await admin.PutAsync("admin/storage/b/pellam-data/o?name=a.bin", new ByteArrayContent(new byte[10]), Ct)).StatusCode);

        var answer = await admin.PutAsync("admin/storage/b/pellam-data/o?name=a.bin", new ByteArrayContent(new byte[1001]), Ct);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        var metadata = await TestServer.ReadJsonAsync(await small.Http.GetAsync("storage/b/pellam-data/metadata?name=a.bin", Ct));
        Assert.Equal(10, metadata!["size"]!.GetValue<long>());
        Assert.Single(Directory.GetFiles(Path.Combine(small.DataFolder, "storage", "pellam-data")));
    }
}
