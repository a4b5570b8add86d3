/*
 * Sends links through DeviceIntentRelay to a test server and reads them back as the receiving app
 * would. A wallet installation first registers the lightning scheme, the relay then sends from a
 * separate game installation, and the wallet's event channel shows what arrived. Failures are
 * collected from the relay's Failed event.
 */
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;
using Orvane.Platform.Messaging;
using Orvane.Platform.Native;
using Orvane.Testing.Http;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Platform.Tests;

/// <summary>The app's side of the device relay against the real server: a link reaches the stand-in app that took its scheme.</summary>
public sealed class DeviceIntentRelayTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private BackendHttp _http = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder, extra: new Dictionary<string, string?> { ["Wallet:Mode"] = "app" }));
        _http = new BackendHttp(_server.BaseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_link_goes_to_the_app_taking_its_scheme_and_an_untaken_scheme_fails_without_the_link()
    {
        var wallet = await _server.InstallAsync(Ct);
        // The wallet registers under the same device key that the relay is given below, though the
        // two are different installations.
        using (var register = new HttpRequestMessage(HttpMethod.Put, "device/handlers") { Content = System.Net.Http.Json.JsonContent.Create(new JsonObject { ["schemes"] = new JsonArray("lightning") }) })
        {
            register.Headers.Add(DesktopDeviceKey.HeaderName, PayoutServerExtensions.TestDeviceKey);
            (await _server.Http.SendAsync(register.WithInstallation(wallet), Ct)).EnsureSuccessStatusCode();
        }

        var relay = new DeviceIntentRelay(_http, new HttpInstallations(_http, Path.Combine(_server.DataFolder, "game")), () => PayoutServerExtensions.TestDeviceKey);
        var failures = new List<BackendException>();
        relay.Failed += failures.Add;

        Assert.True(await relay.SendAsync(new Uri("lightning:LNURL1DP68GURN8GHJ7"), Ct));
        // No app registered this scheme, so SendAsync returns false and raises Failed instead of
        // throwing.
        Assert.False(await relay.SendAsync(new Uri("discord://verify/123"), Ct));

        var failure = Assert.Single(failures);
        // The message must not repeat the link's content, here the 123 at its end.
        Assert.DoesNotContain("123", failure.Message);
        using var request = new HttpRequestMessage(HttpMethod.Get, "device/channel").WithInstallation(wallet);
        // The channel is a stream of events, so the call returns at the headers rather than
        // waiting for the body to end. It opens only after the send, so the server must have held
        // the intent until now.
        using var channel = await _server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, Ct);
        using var reader = new StreamReader(await channel.Content.ReadAsStreamAsync(Ct));
        Assert.Equal("lightning:LNURL1DP68GURN8GHJ7", JsonNode.Parse(await ServerSentEvents.ReadEventAsync(reader, "intent", Ct))!["url"]!.GetValue<string>());
    }
}
