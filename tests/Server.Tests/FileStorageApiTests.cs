/*
 * Runs HTTP tests of the file storage routes against a server that InitializeAsync starts and
 * DisposeAsync stops; xUnit builds a new instance for each test case, so no case sees another's
 * objects. Uploads go through an admin client to the admin/storage routes, and reads go through
 * the plain client to the storage routes. Where a refusal must leave nothing behind, the tests
 * also look at the server's data folder or read the stored object back. The upload limit test
 * starts a second server, since its limit is a start setting.
 */
using System.Net;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

public sealed class FileStorageApiTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before it runs a test, so the tests never see the null.
    /// </summary>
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
        // Escaping turns "/" into %2F but leaves dots alone. With the bucket "..", the client
        // therefore folds admin/storage/b/../o into admin/storage/o before sending, and no bucket
        // is named at all; that is one way a NotFound can come about.
        var url = $"admin/storage/b/{Uri.EscapeDataString(bucket)}/o?name={Uri.EscapeDataString(name)}";

        var upload = await admin.PutAsync(url, new ByteArrayContent([1, 2, 3]), Ct);
        var read = await _server.Http.GetAsync($"storage/b/{Uri.EscapeDataString(bucket)}/metadata?name={Uri.EscapeDataString(name)}", Ct);

        // Either status counts as a refusal, and the actual one is printed on failure.
        Assert.True(upload.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, upload.StatusCode.ToString());
        Assert.True(read.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, read.StatusCode.ToString());
        // The status alone would not show a file written before the refusal. From
        // storage/pellam-data, "../escape.txt" would land in storage, while the bucket ".." with
        // "escape.txt" would land in the data folder itself, so both places are checked.
        Assert.False(File.Exists(Path.Combine(_server.DataFolder, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(_server.DataFolder, "storage", "escape.txt")));
    }

    /// <summary>
    /// An object's name becomes a path on disk, so clash/a cannot be both a file and the folder of
    /// clash/a/b, whichever comes first. The length rows are both one over 255 bytes for a segment:
    /// 256 times "n" is 256 bytes, and 128 times "é" is also 256, at two bytes each in UTF-8.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Clashes => new()
    {
        // stored first, then tried
        { "clash/a", "clash/a/b", HttpStatusCode.Conflict },
        { "clash/c/d", "clash/c", HttpStatusCode.Conflict },
        { "long/ok", "long/" + new string('n', 256), HttpStatusCode.BadRequest },
        { "long/ok", "long/" + new string('é', 128), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public async Task A_name_that_clashes_with_a_folder_or_is_too_long_for_one_is_refused_and_leaves_what_is_stored(string first, string second, HttpStatusCode status)
    {
        using var admin = _server.AdminClient();
        Assert.Equal(HttpStatusCode.OK, (await admin.PutAsync("admin/storage/b/pellam-data/o?name=" + Uri.EscapeDataString(first), new ByteArrayContent([1, 2, 3]), Ct)).StatusCode);

        // The second upload carries other bytes than the first, so the read at the end would show
        // it if it had replaced the stored object.
        using var answer = await admin.PutAsync("admin/storage/b/pellam-data/o?name=" + Uri.EscapeDataString(second), new ByteArrayContent([4]), Ct);

        Assert.Equal(status, answer.StatusCode);
        // A refusal must also carry a non-empty error code in its JSON body, not just a status.
        Assert.False(string.IsNullOrEmpty((await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>()));
        Assert.Equal([1, 2, 3], await _server.Http.GetByteArrayAsync("storage/b/pellam-data/o?name=" + Uri.EscapeDataString(first), Ct));
    }

    [Fact]
    public async Task The_longest_name_segment_is_stored()
    {
        using var admin = _server.AdminClient();
        // The limit holds for each segment, not the whole name: this one has 260 characters, but
        // its last segment has exactly 255, one less than the refused row in Clashes.
        var name = "long/" + new string('n', 255);

        Assert.Equal(HttpStatusCode.OK, (await admin.PutAsync("admin/storage/b/pellam-data/o?name=" + name, new ByteArrayContent([7]), Ct)).StatusCode);
        Assert.Equal([7], await _server.Http.GetByteArrayAsync("storage/b/pellam-data/o?name=" + name, Ct));
    }

    [Fact]
    public async Task The_download_url_names_the_servers_own_address_whatever_the_host_header_says()
    {
        using var admin = _server.AdminClient();
        Assert.Equal(HttpStatusCode.OK, (await admin.PutAsync("admin/storage/b/pellam-data/o?name=u.bin", new ByteArrayContent([1]), Ct)).StatusCode);
        using var request = new HttpRequestMessage(HttpMethod.Get, "storage/b/pellam-data/download-url?name=u.bin");
        // Only the header changes; the connection still goes to the client's base address.
        request.Headers.Host = "attacker.example:8080";

        using var answer = await _server.Http.SendAsync(request, Ct);

        var url = (await TestServer.ReadJsonAsync(answer))!["downloadUrl"]!.GetValue<string>();
        // A URL built from the Host header would begin with that other host and fail here.
        Assert.StartsWith(_server.BaseAddress + "storage/b/pellam-data/o?name=", url, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Uploads_need_the_admin_token()
    {
        // This is the same route the other tests upload to, but called through the plain client
        // instead of AdminClient.
        var answer = await _server.Http.PutAsync("admin/storage/b/pellam-data/o?name=a.png", new ByteArrayContent([1]), Ct);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Fact]
    public async Task An_upload_over_the_limit_is_refused_and_leaves_the_old_object()
    {
        // The limit is 1000 bytes, so the first upload of 10 fits and the second, at 1001, is over
        // by a single byte.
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
        // The size is still that of the first upload, so the refused one did not touch the
        // metadata.
        Assert.Equal(10, metadata!["size"]!.GetValue<long>());
        // One file in the bucket folder means the refused upload left no partial or temporary file
        // beside the object.
        Assert.Single(Directory.GetFiles(Path.Combine(small.DataFolder, "storage", "pellam-data")));
    }
}
