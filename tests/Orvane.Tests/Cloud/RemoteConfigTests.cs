/*
 * Checks how RemoteConfig reads values fetched over HTTP, first from a TestServer started for each
 * test and then with nothing listening. Each test builds its own BackendHttp and RemoteConfig over
 * the shared folder field and has to await Fetch before it reads, because the getters are
 * synchronous.
 */
namespace Orvane.Tests.Cloud;

using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.RemoteConfig;
using Orvane.Service;
using Orvane.Testing.Http;
using Orvane.Testing.Server;

/// <summary>Remote configuration through the hosted stand-in of the local server in process.</summary>
public sealed class RemoteConfigTests : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps runs from sharing a folder. Nothing in this class creates it, so the
    /// clean-up has to cope with its absence.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvane-rc-" + Guid.NewGuid().ToString("N"));
    private TestServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        // DirectoryNotFoundException derives from IOException, so a folder that was never written
        // does not fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Whole_numbers_parse_with_blanks_and_a_sign_and_anything_else_gives_nothing()
    {
        using var admin = _server.AdminClient();
        // The values have to reach the server before Fetch runs.
        await admin.SendJsonAsync(HttpMethod.Patch, "admin/remote-config", new JsonObject
        {
            ["values"] = new JsonObject { ["spaced"] = " 42 ", ["plus"] = "+7", ["minus"] = "-3", ["fraction"] = "1.5", ["exponent"] = "1e3", ["huge"] = "99999999999999999999", ["notifications_ask_location"] = "" },
        }, cancellationToken: TestContext.Current.CancellationToken);
        using var http = new BackendHttp(_server.BaseAddress);
        var config = new RemoteConfig(new HttpRemoteConfig(http, _folder));

        await config.Fetch();

        // "huge" exceeds long.MaxValue, about 9.2e18, and gives null just like a fraction, an
        // exponent or an absent key.
        Assert.Equal([42L, 7L, -3L, null, null, null, null],
            new[] { "spaced", "plus", "minus", "fraction", "exponent", "huge", "absent" }.Select(config.GetLong));
        // the seeded server value replaces the in-app default; an empty text switches both asks off
        Assert.True(config.GetBool(RemoteConfigData.Keys.AllowReferrals));
        Assert.Equal("", config.GetStringOrEmpty(RemoteConfigData.Keys.NotificationsAskLocation));
        Assert.Null(config.GetOptionalBool("absent"));
        Assert.Equal(240, config.GetLong("pellam_interstitial_cooldown"));
    }

    [Fact]
    public async Task Without_a_connection_on_the_first_start_the_in_app_defaults_hold()
    {
        using var http = new BackendHttp(new Uri($"http://127.0.0.1:{LoopbackHttpApp.ClosedPort()}/"));
        var config = new RemoteConfig(new HttpRemoteConfig(http, _folder));

        // Nothing catches here, so a refused connection must not make Fetch throw.
        await config.Fetch();

        Assert.False(config.GetBool(RemoteConfigData.Keys.AllowReferrals));
        Assert.Equal(RemoteConfigData.NotificationsLocation.OrvaneFirstOpen, config.GetStringOrEmpty(RemoteConfigData.Keys.NotificationsAskLocation));
        // This key has no in-app default: the 240 read in the other test comes from the server.
        Assert.Null(config.GetLong("pellam_interstitial_cooldown"));
    }
}
