/*
 * Exercises the device and delivery endpoints through a live server: installation credentials,
 * admin pushes to a device's token, and links sent to running apps. The tests concentrate on
 * refusals, checking the status code and, for pushes, that the server's database holds no queued
 * event. A push test first registers an installation, trades its credentials for a push token, and
 * then posts as admin.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

public sealed class DeviceApiTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and awaits InitializeAsync
    /// before the test body, so the field is set in time and no case sees another's data.
    /// </summary>
    private TestServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Registers a fresh installation with an empty POST and returns the pair that device calls
    /// send in the X-Installation-Id and X-Installation-Token headers.
    /// </summary>
    private async Task<(string Id, string Token)> InstallAsync()
    {
        var answer = await TestServer.ReadJsonAsync(await _server.Http.PostAsync("installations", null, Ct));
        return (answer!["installationId"]!.GetValue<string>(), answer["token"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("known", "wrong")]
    [InlineData("unknown", "whatever")]
    public async Task Device_calls_need_matching_installation_credentials(string? id, string? token)
    {
        var install = await InstallAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "device/channel");
        // A null id sends no headers at all. "known" is swapped for the real id, so that row pairs
        // a valid id with a wrong token, while "unknown" is sent as it stands.
        if (id is not null)
        {
            request.Headers.Add("X-Installation-Id", id == "known" ? install.Id : id);
            request.Headers.Add("X-Installation-Token", token!);
        }

        var channel = await _server.Http.SendAsync(request, Ct);
        var push = await _server.Http.PostAsync("push/token", null, Ct);

        Assert.Equal(HttpStatusCode.Unauthorized, channel.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, push.StatusCode);
    }

    /// <summary>
    /// TOKEN and BIG are placeholders that the test fills in. Malformed bodies expect 400, an
    /// oversized value 413, and a well-formed push to a token nobody holds 404.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadPushes => new()
    {
        { """{"token": "TOKEN", "data": {"a": 1}}""", HttpStatusCode.BadRequest },
        { """{"token": "TOKEN", "data": {"a": null}}""", HttpStatusCode.BadRequest },
        { """{"token": "TOKEN"}""", HttpStatusCode.BadRequest },
        { """{"data": {"a": "b"}}""", HttpStatusCode.BadRequest },
        { """{"token": "TOKEN", "data": {"a": "b"}, "priority": "high"}""", HttpStatusCode.BadRequest },
        { """{"token": "TOKEN", "data": {"a": "b"}, "opened": "yes"}""", HttpStatusCode.BadRequest },
        { """{"token": "TOKEN", "data": {"a": "BIG"}}""", HttpStatusCode.RequestEntityTooLarge },
        { """{"token": "not-a-token", "data": {"a": "b"}}""", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(BadPushes))]
    public async Task A_bad_push_is_refused_and_nothing_is_queued(string body, HttpStatusCode expected)
    {
        var (id, token) = await InstallAsync();
        // A real push token is fetched first, so the rows using TOKEN fail for the defect they
        // show and not because the target is unknown.
        using var device = new HttpRequestMessage(HttpMethod.Post, "push/token");
        device.Headers.Add("X-Installation-Id", id);
        device.Headers.Add("X-Installation-Token", token);
        var pushToken = (await TestServer.ReadJsonAsync(await _server.Http.SendAsync(device, Ct)))!["token"]!.GetValue<string>();
        using var admin = _server.AdminClient();

        // Replace is case-sensitive, so the "token" property name survives while TOKEN is filled
        // in. BIG becomes 5000 characters.
        var answer = await admin.PostAsync("admin/push",
            new StringContent(body.Replace("TOKEN", pushToken).Replace("BIG", new string('x', 5000)), Encoding.UTF8, "application/json"), Ct);

        Assert.Equal(expected, answer.StatusCode);
        // The table is counted straight from the database file, since a refusal status alone would
        // not show that nothing was stored. The server is new for this case, so any row would come
        // from this push.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_server.DataFolder, "server.db"));
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM device_events";
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    [InlineData("")]
    public async Task Only_web_links_can_be_delivered(string url)
    {
        using var admin = _server.AdminClient();
        var answer = await admin.PostAsJsonAsync("admin/links", new JsonObject { ["url"] = url }, Ct);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Fact]
    public async Task A_link_for_every_running_app_needs_one_to_be_running()
    {
        // The request names no installation and this test opens no channel. The link itself is a
        // valid web address, so the refusal is a 409 about state and not a 400 about input.
        using var admin = _server.AdminClient();
        var answer = await admin.PostAsJsonAsync("admin/links", new JsonObject { ["url"] = "https://links.example/" }, Ct);
        Assert.Equal(HttpStatusCode.Conflict, answer.StatusCode);
        Assert.Equal("no_running_client", (await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>());
    }
}
