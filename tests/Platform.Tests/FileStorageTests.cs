/*
 * Tests the app's file storage client against a test server. Objects are uploaded through the
 * admin endpoint, because the tests use the client only for reading, and then fetched through
 * references built with Root and Child. The checks cover metadata, download limits, missing
 * objects, replacement across a restart and the failure switch.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Orvane.Platform.Backend;
using Orvane.Platform.Files;
using Orvane.Testing.Server;

namespace Orvane.Platform.Tests;

public sealed class FileStorageTests : IAsyncLifetime
{
    private const string Bucket = "pellam-data";
    private TestServer _server = null!;
    private BackendHttp _http = null!;
    private HttpFileStorage _storage = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _http = new BackendHttp(_server.BaseAddress);
        _storage = new HttpFileStorage(_http);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Escaping the name turns a slash into %2F, so a path such as sponsors/banner.png travels as
    /// one query value. A failed upload throws here, before the test goes on to its own checks.
    /// </summary>
    private async Task UploadAsync(TestServer server, string name, byte[] bytes)
    {
        using var admin = server.AdminClient();
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        var answer = await admin.PutAsync($"admin/storage/b/{Bucket}/o?name={Uri.EscapeDataString(name)}", content, TestContext.Current.CancellationToken);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Makes repeatable content: each value keeps only its low eight bits, so with seed 1 index 37
    /// gives 260, stored as 4. Seeds 3 and 4 differ at every index.
    /// </summary>
    private static byte[] Bytes(int count, byte seed) => Enumerable.Range(0, count).Select(i => (byte)(i * 7 + seed)).ToArray();

    [Fact]
    public async Task An_uploaded_object_reports_its_hash_and_time_and_downloads_within_the_limit()
    {
        var bytes = Bytes(6000, 1);
        await UploadAsync(_server, "sponsors/banner.png", bytes);
        var reference = _storage.Root("gs://" + Bucket).Child("sponsors").Child("banner.png");

        var metadata = await reference.GetMetadataAsync();
        // The limit equals the object's size, which shows that it is inclusive.
        var downloaded = await reference.GetBytesAsync(6000);
        var url = await reference.GetDownloadUrlAsync();

        Assert.Equal(Convert.ToBase64String(MD5.HashData(bytes)), metadata.Md5Hash);
        Assert.Equal(6000, metadata.SizeBytes);
        Assert.Equal("banner.png", metadata.Name);
        Assert.Equal(DateTimeKind.Utc, metadata.UpdatedTime.Kind);
        Assert.Equal(bytes, downloaded);
        Assert.Equal(bytes, await _http.Client.GetByteArrayAsync(url, TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task A_download_above_the_limit_and_a_missing_object_fail()
    {
        await UploadAsync(_server, "big.png", Bytes(5001, 2));
        var root = _storage.Root(Bucket);

        // The object is 5001 bytes, one above the limit.
        var tooLarge = await Assert.ThrowsAsync<BackendException>(() => root.Child("big.png").GetBytesAsync(5000));
        var missingUrl = await Assert.ThrowsAsync<BackendException>(() => root.Child("missing.png").GetDownloadUrlAsync());
        var missingBytes = await Assert.ThrowsAsync<BackendException>(() => root.Child("missing.png").GetBytesAsync(5000));

        Assert.Equal(BackendErrorKind.TooLarge, tooLarge.Kind);
        Assert.Equal(BackendErrorKind.NotFound, missingUrl.Kind);
        Assert.Equal("object_not_found", missingUrl.Code);
        Assert.Equal(BackendErrorKind.NotFound, missingBytes.Kind);
        // The check is synchronous: Child itself rejects the path, before any download is asked
        // for.
        Assert.Throws<ArgumentException>(() => root.Child("../escape.png"));
    }

    [Fact]
    public async Task Replacing_an_object_changes_its_hash_and_both_survive_a_restart()
    {
        await UploadAsync(_server, "a.png", Bytes(100, 3));
        var first = await _storage.Root(Bucket).Child("a.png").GetMetadataAsync();
        // Both versions are 100 bytes long, so the hash, not the size, tells them apart.
        await UploadAsync(_server, "a.png", Bytes(100, 4));

        await _server.RestartAsync();
        using var http = new BackendHttp(_server.BaseAddress);
        var after = await new HttpFileStorage(http).Root(Bucket).Child("a.png").GetMetadataAsync();

        Assert.NotEqual(first.Md5Hash, after.Md5Hash);
        Assert.Equal(Convert.ToBase64String(MD5.HashData(Bytes(100, 4))), after.Md5Hash);
        // Equality is allowed because two quick uploads can carry the same time.
        Assert.True(after.UpdatedTime >= first.UpdatedTime);
    }

    [Fact]
    public async Task The_failure_switch_fails_every_call()
    {
        // The upload uses the admin client, which the switch on _storage does not touch. The
        // object exists and fits the limit, so the failure can only come from the switch.
        await UploadAsync(_server, "a.png", Bytes(10, 5));
        _storage.Failures.Fail(BackendErrorKind.Network);

        var failure = await Assert.ThrowsAsync<BackendException>(() => _storage.Root(Bucket).Child("a.png").GetBytesAsync(100));

        Assert.Equal(BackendErrorKind.Network, failure.Kind);
    }
}
