using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Orvane.Server.Accounts.Twitter;
using Orvane.Server.Boot;
using Orvane.Server.Config;
using Orvane.Server.Engagement;
using Orvane.Server.FakeLightning;
using Orvane.Server.Files;
using Orvane.Server.Hosting;
using Orvane.Server.Jobs;
using Orvane.Server.Security;
using Orvane.Server.Seed;
using Orvane.Server.Storage;

namespace Orvane.Server;

/// <summary>
/// A running local server: the hosted backend's stand-in and the maker's REST services, on
/// 127.0.0.1 only. The app starts one inside its own process; tests start one per test class
/// with a temporary data folder; <c>dotnet run --project src/Server</c> starts one standalone.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    public Uri BaseAddress { get; }
    public ServerOptions Options { get; }
    public IServiceProvider Services => _app.Services;
    public DevClock Clock { get; }
    public string AdminToken { get; }

    private LocalServer(WebApplication app, Uri baseAddress, ServerOptions options, DevClock clock, string adminToken)
    {
        _app = app;
        BaseAddress = baseAddress;
        Options = options;
        Clock = clock;
        AdminToken = adminToken;
    }

    /// <summary>What the server keeps in its data folder (the folders with everything below them).</summary>
    private static readonly string[] DataFolderEntries =
    [
        SqliteStore.FileName, SqliteStore.FileName + "-wal", SqliteStore.FileName + "-shm",
        ServerSecrets.SigningKeyFile, ServerSecrets.AdminTokenFile, TwitterApp.CredentialsFile, BootSettings.PassphraseFile,
        RemoteConfigValues.FileName, FaultLog.FileName, FakeNodeKey.FileName, FileStore.FolderName, PlacementMedia.FolderName,
    ];

    public static async Task<LocalServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        // the data folder is made ready (its keys read or made, its database opened, the SQLite
        // library loaded) while the host is being built: the two take about as long and share nothing
        var data = Task.Run(() =>
        {
            DataFolder.Prepare(options.DataFolder, DataFolderEntries);
            return (Secrets: ServerSecrets.LoadOrCreate(options.DataFolder), Store: new SqliteStore(options.DataFolder));
        }, CancellationToken.None);
        var clock = new DevClock(options.Clock);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddInMemoryCollection(options.Settings);
        builder.Logging.ClearProviders();
        builder.Logging.Services.AddSingleton<ILoggerProvider, FaultLogProvider>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.AddServerHeader = false;
        });
        builder.Services.Configure<KestrelServerOptions>(_ => { });
        if (!options.TakesStopSignals)
            builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        var (secrets, store) = await data;
        ServerProgram.AddServices(builder.Services, options, clock, secrets, store);

        var app = builder.Build();
        var gate = app.Services.GetRequiredService<StartGate>();
        // the services the start builds anyway (the scheduler with its jobs and everything they
        // write, the base seed), each creating its tables, are built beside the endpoints' own,
        // and on a port given beforehand the seed is applied there too
        var started = Task.Run(() =>
        {
            app.Services.GetRequiredService<JobScheduler>();
            app.Services.GetRequiredService<BaseSeed>();
            SeedEndpoints.ApplyBeforeStart(app.Services);
        }, CancellationToken.None);
        // the host starts (its scheduler, Kestrel) beside the seed: a request or the scheduler's
        // first run that comes before the seed is in place waits for it at the gate
        app.Use((context, next) => gate.PassAsync(context, next));
        ServerProgram.MapEndpoints(app);
        var listening = app.StartAsync(cancellationToken);
        try
        {
            await started;
        }
        catch
        {
            gate.Open();
            await StopAfterFailedStartAsync(app, listening);
            throw;
        }
        gate.Open();
        await listening;

        var uri = OwnAddress.FromListener(app.Services.GetRequiredService<IServer>())!;
        return new LocalServer(app, uri, options, clock, secrets.AdminToken);
    }

    // the start failed beside the host's own start: whatever of it came up goes, and the first failure is the one reported
    private static async Task StopAfterFailedStartAsync(WebApplication app, Task listening)
    {
        try
        {
            await listening;
            await app.StopAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the host's start failed too, or its stop; the start's own failure says why
        }
        await app.DisposeAsync();
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
