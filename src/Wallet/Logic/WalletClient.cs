/*
 * Carries the wallet window's requests to the local server. ConnectAsync comes first: it loads or
 * creates the installation whose id and token Request puts on later calls, and Request throws
 * without one. Account calls then run through Request, SendAsync and Read, which turn the server's
 * JSON into a WalletState. WithdrawAsync instead fetches the LNURL addresses directly and offers
 * them an invoice made by this wallet, while ListenAsync keeps a streaming request open and passes
 * links to its caller. Two files in the data folder keep the installation and the account key
 * between runs.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Lightning.Lnurl;
using Orvane.Platform.Native;

namespace StandInWallet.Logic;

/// <summary>
/// The wallet's side of the local server: its own installation (kept in the data folder), the
/// schemes it takes on this desktop "device" (named by the desktop's device key, which every app
/// on it sends), its account on the local Lightning network (bound with the key the network gave
/// the wallet when it first bound the account, kept owner-only in the data folder), and
/// LNURL-withdraw as a wallet does it (read the offer, make an invoice, call back). LNURLs to this
/// machine's loopback address are taken over plain http: a development exception the LNURL rules
/// allow for onion hosts only.
/// </summary>
public sealed class WalletClient : IDisposable
{
    public static readonly IReadOnlyList<string> Schemes = ["lightning", "standinwallet"];

    public const string AccountKeyFile = "account-key.json";

    private readonly HttpClient _http;
    private readonly string _dataFolder;
    private readonly string _deviceKey;
    private (string Id, string Token)? _installation;

    public WalletClient(Uri server, string dataFolder, string deviceKey)
    {
        if (!server.IsLoopback)
            throw new ArgumentException("The stand-in wallet only talks to a server on this machine", nameof(server));
        Server = server;
        _dataFolder = dataFolder;
        _deviceKey = deviceKey;
        // Relative paths such as "fakeln/wallet" are joined to this address, so its path has to
        // end in a slash or the last segment would be replaced. In ListenAsync the 15 seconds
        // limit only the wait for the response headers, not the open stream.
        _http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(15) };
    }

    public Uri Server { get; }

    /// <summary>Installs (once), registers the wallet's schemes and binds the account <paramref name="user"/>.</summary>
    public async Task<WalletState> ConnectAsync(string user, CancellationToken cancellationToken)
    {
        // Has to come before the requests below, because Request takes its headers from this
        // field.
        _installation = await LoadOrInstallAsync(cancellationToken);
        using (var handlers = Request(HttpMethod.Put, "device/handlers", new JsonObject { ["schemes"] = new JsonArray([.. Schemes.Select(s => (JsonNode)s)]) }))
        {
            handlers.Headers.Add(DesktopDeviceKey.HeaderName, _deviceKey);
            (await _http.SendAsync(handlers, cancellationToken)).EnsureSuccessStatusCode();
        }

        var keyFile = Path.Combine(_dataFolder, AccountKeyFile);
        var saved = File.Exists(keyFile) ? JsonNode.Parse(await File.ReadAllTextAsync(keyFile, cancellationToken)) as JsonObject : null;
        // A saved key is used only for the server and user it was stored with. If either differs,
        // the request carries a null key, and the file stays as it is until the server gives a new
        // one.
        var accountKey = saved is not null && saved["server"]?.GetValue<string>() == Server.AbsoluteUri && saved["user"]?.GetValue<string>() == user
            ? saved["key"]?.GetValue<string>()
            : null;
        using var bind = Request(HttpMethod.Put, "fakeln/wallet/account", new JsonObject { ["user"] = user, ["accountKey"] = accountKey });
        var account = await SendAsync(bind, cancellationToken);
        // the network gives the key once, to the app that made the account its own
        if (account["accountKey"]?.GetValue<string>() is { } given)
            WriteSecret(keyFile, new JsonObject { ["server"] = Server.AbsoluteUri, ["user"] = user, ["key"] = given });
        return Read(account);
    }

    public async Task<WalletState> RefreshAsync(CancellationToken cancellationToken)
    {
        using var request = Request(HttpMethod.Get, "fakeln/wallet");
        return Read(await SendAsync(request, cancellationToken));
    }

    /// <summary>A fresh invoice into this wallet.</summary>
    public async Task<string> CreateInvoiceAsync(long sats, string description, CancellationToken cancellationToken)
    {
        using var request = Request(HttpMethod.Post, "fakeln/wallet/invoices", new JsonObject { ["sats"] = sats, ["description"] = description });
        return (await SendAsync(request, cancellationToken))["pr"]!.GetValue<string>();
    }

    /// <summary>Claims an LNURL-withdraw in full; returns the sats claimed. The service's refusal comes as <see cref="LnurlServiceException"/>.</summary>
    public async Task<long> WithdrawAsync(string link, CancellationToken cancellationToken)
    {
        var url = Lnurl.Decode(link, allowLoopbackHttp: true);
        if (!url.IsLoopback)
            throw new LnurlException("Only withdrawals from this machine can be taken here");
        var offer = WithdrawRequest.Parse(await _http.GetStringAsync(url, cancellationToken), allowLoopbackHttp: true);
        // LNURL amounts are in millisats but the invoice is in whole sats, so the maximum is
        // rounded down: 2500 gives 2 sats. With a minimum of 2400 the rounded 2000 would fall
        // short of the offer, so the check below stops before an invoice is made.
        var sats = offer.MaxWithdrawable / 1000;
        if (sats < 1 || sats * 1000 < offer.MinWithdrawable)
            throw new LnurlException("Nothing to withdraw");
        var invoice = await CreateInvoiceAsync(sats, offer.DefaultDescription.Length > 0 ? offer.DefaultDescription : "Withdrawal", cancellationToken);
        // The callback hands the invoice to the service, and Parse throws on a refusal, so the
        // amount is returned only after the service has accepted. The payment itself may come
        // later and shows up in a refreshed WalletState.
        LnurlStatus.Parse(await _http.GetStringAsync(offer.CallbackFor(invoice), cancellationToken));
        return sats;
    }

    /// <summary>
    /// Follows the device channel and hands each link sent to this wallet to <paramref name="onLink"/>;
    /// the continuation runs where the call started (the window's main thread). Reconnects after a break.
    /// </summary>
    public async Task ListenAsync(Func<string, Task> onLink, TimeProvider clock, CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                using var request = Request(HttpMethod.Get, "device/channel");
                // Returns once the headers are in, so that lines can be read as they arrive.
                // Waiting for the whole body would hold every link back until the channel closed.
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
                response.EnsureSuccessStatusCode();
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(cancellationToken));
                // The event name and its data come on separate lines, so the name is kept here for
                // the data that follows. "event: intent" and then "data: {"url":"lightning:abc"}"
                // calls onLink with "lightning:abc"; data under another name is passed over
                // without being parsed.
                string? type = null;
                while (await reader.ReadLineAsync(cancellationToken) is { } line)
                {
                    if (line.StartsWith("event: ", StringComparison.Ordinal))
                        type = line["event: ".Length..];
                    else if (line.StartsWith("data: ", StringComparison.Ordinal) && type == "intent"
                             && JsonNode.Parse(line["data: ".Length..])?["url"] is JsonValue url && url.TryGetValue<string>(out var link))
                        await onLink(link);
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
            {
            }

            // Reached after a caught failure and also when the server ends the stream normally, so
            // a server that closes at once is not called in a tight loop. Cancelling during the
            // wait ends the method with an exception.
            await Task.Delay(TimeSpan.FromSeconds(2), clock, cancellationToken);
        }
    }

    /// <summary>
    /// Gives a working id and token, reusing the saved installation where the server still accepts
    /// it. A file that is missing, incomplete or from another server, or a token the server
    /// refuses, leads to a new installation that overwrites the saved one.
    /// </summary>
    private async Task<(string, string)> LoadOrInstallAsync(CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(_dataFolder);
        var path = Path.Combine(_dataFolder, "installation.json");
        if (File.Exists(path) && JsonNode.Parse(await File.ReadAllTextAsync(path, cancellationToken)) is JsonObject saved
            && saved["server"]?.GetValue<string>() == Server.AbsoluteUri && saved["id"]?.GetValue<string>() is { } id && saved["token"]?.GetValue<string>() is { } token)
        {
            // Built by hand because Request needs _installation, which is still unset on the first
            // connection.
            using var probe = new HttpRequestMessage(HttpMethod.Post, "installations/token");
            probe.Headers.Add("X-Installation-Id", id);
            probe.Headers.Add("X-Installation-Token", token);
            using var rotated = await _http.SendAsync(probe, cancellationToken);
            // The server answers with a replacement token, which has to be saved at once, since
            // the next run starts from the token in the file.
            if (rotated.IsSuccessStatusCode && (await rotated.Content.ReadFromJsonAsync<JsonNode>(cancellationToken))?["token"]?.GetValue<string>() is { } fresh)
                return Save(path, id, fresh);
        }

        using var created = await _http.PostAsync("installations", null, cancellationToken);
        created.EnsureSuccessStatusCode();
        var json = (await created.Content.ReadFromJsonAsync<JsonNode>(cancellationToken))!;
        return Save(path, json["installationId"]!.GetValue<string>(), json["token"]!.GetValue<string>());
    }

    private (string, string) Save(string path, string id, string token)
    {
        WriteSecret(path, new JsonObject { ["server"] = Server.AbsoluteUri, ["id"] = id, ["token"] = token });
        return (id, token);
    }

    /// <summary>
    /// Writes the whole content to a temporary file beside the target and then moves it into place,
    /// so a failure while writing leaves the previous file readable instead of cut short.
    /// </summary>
    private static void WriteSecret(string path, JsonObject content)
    {
        var temp = path + ".tmp";
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the check; elsewhere the file is created
        // readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, create))
            JsonSerializer.Serialize(file, content);
        // The using block above has closed the stream by now, which Windows requires before the
        // file can be moved.
        File.Move(temp, path, overwrite: true);
    }

    private HttpRequestMessage Request(HttpMethod method, string path, JsonObject? body = null)
    {
        var (id, token) = _installation ?? throw new InvalidOperationException("Connect first");
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add("X-Installation-Id", id);
        request.Headers.Add("X-Installation-Token", token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (body is not null)
            request.Content = JsonContent.Create(body);
        return request;
    }

    /// <summary>
    /// Reads the body before looking at the status, because a refusal explains itself in
    /// error.message; without that text the status code is reported. A successful answer whose body
    /// is JSON null also counts as a failure, so callers get a node they can read.
    /// </summary>
    private async Task<JsonNode> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        using var response = await _http.SendAsync(request, cancellationToken);
        var json = await response.Content.ReadFromJsonAsync<JsonNode>(cancellationToken);
        if (!response.IsSuccessStatusCode || json is null)
            throw new HttpRequestException(json?["error"]?["message"]?.GetValue<string>() ?? $"Status code: {(int)response.StatusCode}");
        return json;
    }

    /// <summary>
    /// The balance arrives in sats but history amounts in millisats, which are rounded down: 1999
    /// is shown as 1 sat. The payments keep the order in which the server lists them.
    /// </summary>
    private static WalletState Read(JsonNode json) => new(
        json["address"]!.GetValue<string>(),
        json["balanceSats"]!.GetValue<long>(),
        json["history"]!.AsArray().Select(p => new WalletPayment(
            p!["amountMsat"]!.GetValue<long>() / 1000, p["description"]!.GetValue<string>(), DateTimeOffset.FromUnixTimeMilliseconds(p["at"]!.GetValue<long>()))).ToList());

    public void Dispose() => _http.Dispose();
}
