/*
 * Drives a test server over HTTP for payout tests. The admin helpers each open a client of their
 * own, send JSON, throw on a failure status and then return at most the part of the answer a test
 * needs. Installing and opening links go through the server's shared client, identified by
 * headers, while a withdrawal uses a client carrying the player's token. Nothing is kept here
 * between calls: the ids, tokens and invoices returned are what a test passes on to later steps.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Server;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Testing.Payouts;

/// <summary>Admin-side helpers for cash-out tests: prizes, fake-network invoices, settlement, jobs, the clock.</summary>
public static class PayoutServerExtensions
{
    /// <summary>Server options for payout tests: the headless settings, a chosen clock, and any extra settings.</summary>
    public static ServerOptions PayoutTestOptions(string folder, TimeProvider? clock = null, IDictionary<string, string?>? extra = null)
    {
        // Copied first, so that the extra settings do not leak into the shared headless ones. An
        // extra with the same key wins, and one with a null value stores null rather than removing
        // the key.
        var settings = new Dictionary<string, string?>(TestServer.HeadlessSettings);
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>())
            settings[key] = value;
        return new ServerOptions { DataFolder = folder, Clock = clock ?? TimeProvider.System, Settings = settings };
    }

    /// <summary>
    /// Creates a prize for the player and returns the id the server gave it.
    /// </summary>
    public static async Task<string> SeedRewardAsync(this TestServer server, string uid, string gameId, long sats, string? status = null,
        long? expiresAtMs = null, CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        var body = new JsonObject { ["uid"] = uid, ["gameId"] = gameId, ["sats"] = sats };
        // Optional fields are left out when null instead of being sent as JSON null, so the server
        // sees them as not given.
        if (status is not null)
            body["status"] = status;
        if (expiresAtMs is not null)
            body["expiresAt"] = expiresAtMs;
        using var answer = await admin.PostAsJsonAsync("admin/rewards", body, cancellationToken);
        // Checked before reading, so a refused prize fails with its HTTP status rather than on a
        // missing id.
        answer.EnsureSuccessStatusCode();
        return (await TestServer.ReadJsonAsync(answer))!["id"]!.GetValue<string>();
    }

    /// <summary>A fresh regtest invoice into a fake-network account.</summary>
    public static async Task<string> FakeInvoiceAsync(this TestServer server, string user, long sats, string domain = "wallet.localhost",
        CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        using var answer = await admin.PostAsJsonAsync($"admin/fakeln/accounts/{domain}/{user}/invoices", new JsonObject { ["sats"] = sats }, cancellationToken);
        answer.EnsureSuccessStatusCode();
        // The invoice text is the "pr" field of the answer.
        return (await TestServer.ReadJsonAsync(answer))!["pr"]!.GetValue<string>();
    }

    /// <summary>
    /// Reads the account as it is at this moment; call again after a settlement to see its effect.
    /// A failure status throws inside GetFromJsonAsync, so no separate check is needed.
    /// </summary>
    public static async Task<JsonNode> FakeAccountAsync(this TestServer server, string user, string domain = "wallet.localhost", CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        return (await admin.GetFromJsonAsync<JsonNode>($"admin/fakeln/accounts/{domain}/{user}", cancellationToken))!;
    }

    /// <summary>
    /// Sends the mode and limits of a fake account. Unlike the other account calls, domain and user
    /// travel in the body, not in the path. A limit left null is not sent.
    /// </summary>
    public static async Task SetFakeAccountAsync(this TestServer server, string user, string mode, long? minSendable = null, long? maxSendable = null,
        string domain = "wallet.localhost", CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        var body = new JsonObject { ["domain"] = domain, ["user"] = user, ["mode"] = mode };
        if (minSendable is not null)
            body["minSendable"] = minSendable;
        if (maxSendable is not null)
            body["maxSendable"] = maxSendable;
        using var answer = await admin.PostAsJsonAsync("admin/fakeln/accounts", body, cancellationToken);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>Settles a transaction now; returns its status ("pending" while the payee has not resolved).</summary>
    public static async Task<string> SettleAsync(this TestServer server, string transactionId, string? outcome = null, CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        // Without an outcome an empty object is posted, which leaves the result to the server.
        var body = outcome is null ? new JsonObject() : new JsonObject { ["outcome"] = outcome };
        using var answer = await admin.PostAsJsonAsync($"admin/payout/transactions/{transactionId}/settle", body, cancellationToken);
        answer.EnsureSuccessStatusCode();
        // A successful HTTP answer does not mean the payment is final, so callers should assert on
        // this status.
        return (await TestServer.ReadJsonAsync(answer))!["status"]!.GetValue<string>();
    }

    /// <summary>
    /// Asks the server to run its jobs by a post without a body, and throws if it answers with a
    /// failure.
    /// </summary>
    public static async Task RunJobsAsync(this TestServer server, CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        using var answer = await admin.PostAsync("admin/jobs/run", null, cancellationToken);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Sends a step relative to the server's present time, not a moment to set; 90.5, for example,
    /// asks for a minute and a half and half a second more.
    /// </summary>
    public static async Task AdvanceClockAsync(this TestServer server, double seconds, CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        using var answer = await admin.PostAsJsonAsync("admin/clock", new JsonObject { ["advanceSeconds"] = seconds }, cancellationToken);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>A new installation's credentials, as a stand-in app or the game gets them.</summary>
    public static async Task<(string Id, string Token)> InstallAsync(this TestServer server, CancellationToken cancellationToken = default)
    {
        using var answer = await server.Http.PostAsync("installations", null, cancellationToken);
        var json = await TestServer.ReadJsonAsync(answer);
        // Both values are needed together: WithInstallation turns the pair into the headers that
        // identify the installation.
        return (json!["installationId"]!.GetValue<string>(), json["token"]!.GetValue<string>());
    }

    /// <summary>
    /// Changes the given request and returns the same instance, so it can be used inside a send
    /// call. Use it once per request, because adding a header again appends a second value.
    /// </summary>
    public static HttpRequestMessage WithInstallation(this HttpRequestMessage request, (string Id, string Token) installation)
    {
        request.Headers.Add("X-Installation-Id", installation.Id);
        request.Headers.Add("X-Installation-Token", installation.Token);
        return request;
    }

    /// <summary>An LNURL-withdraw of the player's prizes, as the cash-out asks for it; the answer's <c>data</c>.</summary>
    public static async Task<JsonNode> WithdrawByLnurlAsync(this TestServer server, IssuedIdentity player, string gameId = "pellam", string walletId = "standin_lnurl",
        CancellationToken cancellationToken = default)
    {
        using var client = server.ClientWithToken(player.IdToken);
        using var answer = await client.PostAsJsonAsync("payout/v0/rewards/withdraw/sats",
            new JsonObject { ["matchedField"] = "prize.gameId", ["matchedValue"] = gameId, ["walletId"] = walletId }, cancellationToken);
        // A refusal is recognised by an absent or null "data" field, not by the HTTP status, and
        // is thrown so that callers always get a node.
        return (await TestServer.ReadJsonAsync(answer))!["data"] ?? throw new InvalidOperationException("The withdrawal was refused");
    }

    /// <summary>The device key of the desktop that in-process tests play: the apps they run and the links they open share it.</summary>
    public const string TestDeviceKey = "test-desktop-device-key-0123456789abcdef";

    /// <summary>
    /// Opens a link as the game's URL opener does on this desktop: through the device relay, from an
    /// installation of its own, on the device <paramref name="deviceKey"/> names (the tests' desktop unless given).
    /// </summary>
    public static async Task<HttpResponseMessage> OpenLinkAsync(this TestServer server, string url, CancellationToken cancellationToken = default, string deviceKey = TestDeviceKey)
    {
        // Each call registers another installation, so the opened link shares only the device key
        // with the apps under test. Pass a different key to act as another device.
        var game = await server.InstallAsync(cancellationToken);
        using var intent = new HttpRequestMessage(HttpMethod.Post, "device/intents") { Content = JsonContent.Create(new JsonObject { ["url"] = url }) };
        intent.Headers.Add("X-Device-Key", deviceKey);
        // The request is disposed here, but the response goes to the caller unchecked, who
        // inspects its status and disposes it.
        return await server.Http.SendAsync(intent.WithInstallation(game), cancellationToken);
    }
}
