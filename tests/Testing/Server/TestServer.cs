using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Server;

namespace Orvane.Testing.Server;

/// <summary>
/// The real local server in process on a free loopback port, with a fresh data folder that is
/// deleted on dispose. <see cref="RestartAsync"/> stops it and starts it again on the same folder.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly bool _ownsFolder;

    public LocalServer Server { get; private set; }
    public string DataFolder { get; }
    public Uri BaseAddress => Server.BaseAddress;

    /// <summary>A plain client on the server's address (no credentials).</summary>
    public HttpClient Http { get; private set; }

    private TestServer(LocalServer server, string dataFolder, bool ownsFolder)
    {
        Server = server;
        DataFolder = dataFolder;
        _ownsFolder = ownsFolder;
        Http = NewClient();
    }

    /// <summary>
    /// What a headless test server runs with unless told otherwise: no background job loop (tests
    /// run the jobs themselves), payouts settled only when a test says so, and the server's own
    /// wallet taking Lightning links in place of the wallet window.
    /// </summary>
    public static IReadOnlyDictionary<string, string?> HeadlessSettings { get; } = new Dictionary<string, string?>
    {
        ["Scheduler:Enabled"] = "false",
        ["Payout:Mode"] = "manual",
        ["Wallet:Mode"] = "auto",
    };

    public static async Task<TestServer> StartAsync(Func<string, ServerOptions>? configure = null, string? dataFolder = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "orvane-test-" + Guid.NewGuid().ToString("N"));
        var options = WithoutScheduler(configure?.Invoke(folder) ?? new ServerOptions { DataFolder = folder, Settings = new Dictionary<string, string?>(HeadlessSettings) });
        var server = await LocalServer.StartAsync(options);
        return new TestServer(server, folder, ownsFolder: dataFolder is null);
    }

    /// <summary>
    /// Tests run the background jobs themselves (<c>POST /admin/jobs/run</c>), so no job writes
    /// while a test looks: also with a test's own settings, the scheduler is off unless they turn it on.
    /// </summary>
    private static ServerOptions WithoutScheduler(ServerOptions options)
    {
        if (options.Settings.ContainsKey("Scheduler:Enabled"))
            return options;
        var settings = new Dictionary<string, string?>(options.Settings) { ["Scheduler:Enabled"] = "false" };
        return options with { Settings = settings };
    }

    public async Task RestartAsync()
    {
        // Same folder and same port, so clients that were connected can find the server again.
        var options = Server.Options with { Port = Server.BaseAddress.Port };
        Http.Dispose();
        await Server.StopAsync();
        Server = await LocalServer.StartAsync(options);
        Http = NewClient();
    }

    /// <summary>A client that carries the admin token.</summary>
    public HttpClient AdminClient()
    {
        var client = NewClient();
        client.DefaultRequestHeaders.Add("X-Admin-Token", Server.AdminToken);
        return client;
    }

    /// <summary>A client that carries the given ID token as bearer.</summary>
    public HttpClient ClientWithToken(string idToken)
    {
        var client = NewClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        return client;
    }

    public static async Task<JsonNode?> ReadJsonAsync(HttpResponseMessage response) =>
        await response.Content.ReadFromJsonAsync<JsonNode>();

    private HttpClient NewClient() => new() { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        if (_ownsFolder)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
