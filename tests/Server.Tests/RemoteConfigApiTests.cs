/*
 * Drives the remote config endpoints over HTTP: an admin PUT or PATCH changes the values, and a
 * GET on remote-config shows what clients receive. xUnit builds a new instance for each test case,
 * so InitializeAsync starts a server for each one. Every test ends with that GET, so it judges
 * what is served and not just how the write was answered.
 */
using System.Net;
using System.Text;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

public sealed class RemoteConfigApiTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// In order: cut-off JSON, an object as a value, an array as a value, an empty key, an unknown
    /// member beside "values", and no "values" at all.
    /// </summary>
    [Theory]
    [InlineData("{\"values\": {\"a\": \"one\"")]
    [InlineData("{\"values\": {\"a\": {\"nested\": 1}}}")]
    [InlineData("{\"values\": {\"a\": [1]}}")]
    [InlineData("{\"values\": {\"\": \"x\"}}")]
    [InlineData("{\"values\": {\"a\": \"x\"}, \"other\": 1}")]
    [InlineData("{}")]
    public async Task Bad_values_are_refused_and_the_settings_stay_as_they_were(string body)
    {
        using var admin = _server.AdminClient();
        Assert.Equal(HttpStatusCode.OK, (await admin.PutAsync("admin/remote-config", new StringContent("{\"values\": {\"kept\": \"yes\"}}", Encoding.UTF8, "application/json"), Ct)).StatusCode);

        var answer = await admin.PutAsync("admin/remote-config", new StringContent(body, Encoding.UTF8, "application/json"), Ct);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var values = (await TestServer.ReadJsonAsync(await _server.Http.GetAsync("remote-config", Ct)))!["values"]!.AsObject();
        Assert.Equal("yes", values["kept"]!.GetValue<string>());
        // A single remaining key rules out a half-applied body, such as the fifth case storing its
        // valid "a" before "other" is refused.
        Assert.Single(values);
    }

    [Fact]
    public async Task Changing_values_needs_the_admin_token_and_a_merge_can_remove_a_key()
    {
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.Http.PutAsync("admin/remote-config", new StringContent("{\"values\": {}}", Encoding.UTF8, "application/json"), Ct)).StatusCode);
        using var admin = _server.AdminClient();
        await admin.PutAsync("admin/remote-config", new StringContent("{\"values\": {\"a\": \"1\", \"b\": \"2\"}}", Encoding.UTF8, "application/json"), Ct);

        // The null removes "a", the unmentioned "b" stays, and the boolean false is served as the
        // string "false"; GetValue<string> below would throw on a JSON boolean.
        await admin.PatchAsync("admin/remote-config", new StringContent("{\"values\": {\"a\": null, \"c\": false}}", Encoding.UTF8, "application/json"), Ct);
        await _server.RestartAsync();

        var values = (await TestServer.ReadJsonAsync(await _server.Http.GetAsync("remote-config", Ct)))!["values"]!.AsObject();
        Assert.Equal(["b=2", "c=false"], values.Select(p => p.Key + "=" + p.Value!.GetValue<string>()).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_damaged_settings_file_is_reported_not_served_as_empty()
    {
        await File.WriteAllTextAsync(Path.Combine(_server.DataFolder, "remote-config.json"), "{not json", Ct);

        // The server is not restarted after the file is overwritten, so this request itself has to
        // notice the damage.
        var answer = await _server.Http.GetAsync("remote-config", Ct);

        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        Assert.Equal("config_unreadable", (await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>());
    }
}
