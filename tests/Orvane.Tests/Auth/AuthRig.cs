namespace Orvane.Tests.Auth;

using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Boot;
using Orvane.Core.Requests;
using Orvane.Platform.Auth;
using Orvane.Platform.Auth.Providers;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Server;
using Orvane.Server.Accounts.Twitter;
using Orvane.Tests.Tournament;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;
using global::Testing.Headless;

/// <summary>
/// Authentication control as the app builds it, against the local server in process: the real
/// auth stand-in, request dispatcher, realtime database and providers, on a headless engine whose
/// frames pump the main thread. The Google chooser is scripted; the browser is the headless one,
/// handing the Twitter callback to the engine's deep-link entry, which reaches the control.
/// </summary>
internal sealed class AuthRig : IAsyncDisposable
{
    public static readonly OrvaneConfig ShippedConfig = OrvaneConfig.Load(AssetFolderResources.ForApp());

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private AuthRig(TestServer server, FakeTimeProvider serverClock, string clientFolder, bool developmentAnonymousSignIn)
    {
        _developmentAnonymousSignIn = developmentAnonymousSignIn;
        Server = server;
        ServerClock = serverClock;
        ClientFolder = clientFolder;
        Host = new HeadlessHost();
        Http = new BackendHttp(server.BaseAddress);
        Offline = new NoConnectionHandler();
        Dispatcher = new RequestDispatcher(Offline, new WorksInProgress());
        Google = new GoogleSignIn(Http, Chooser);
        Host.OnMainThread(Build);
        Host.Runtime.Application.DeepLinkActivated += url => Auth.DeepLinkActivated(url);
    }

    public TestServer Server { get; }
    public FakeTimeProvider ServerClock { get; }
    public string ClientFolder { get; }
    public HeadlessHost Host { get; }
    public HeadlessBrowser Browser => Host.Browser;
    public BackendHttp Http { get; }
    public NoConnectionHandler Offline { get; }
    public RequestDispatcher Dispatcher { get; }
    public ScriptedGoogleChooser Chooser { get; } = new() { Choice = "ada.lark@example.com" };
    public GoogleSignIn Google { get; }
    public HttpAuthBackend Backend { get; private set; } = null!;
    public HttpRealtimeDatabase Database { get; private set; } = null!;

    /// <summary>The main database as the control sees it, recording when it is taken offline and online.</summary>
    public HeldReads Followed { get; private set; } = null!;
    public GameBootupConfig BootConfig { get; } = new();
    public OrvanePrivateConfig PrivateConfig { get; private set; } = null!;
    public AuthControl Auth { get; private set; } = null!;

    /// <param name="serverSettings">More settings of the server (its draws, its scheduler), applied over the pass phrase.</param>
    public static async Task<AuthRig> StartAsync(bool developmentAnonymousSignIn = false, IReadOnlyDictionary<string, string?>? serverSettings = null)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var settings = new Dictionary<string, string?> { ["Boot:Passphrase"] = ShippedConfig.Passphrase };
        foreach (var (key, value) in serverSettings ?? new Dictionary<string, string?>())
            settings[key] = value;
        var server = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Clock = clock,
            Settings = settings,
        });
        var rig = new AuthRig(server, clock, Path.Combine(server.DataFolder, "client"), developmentAnonymousSignIn);
        await rig.LoadPrivateConfigAsync();
        await rig.StartAsync();
        return rig;
    }

    private readonly bool _developmentAnonymousSignIn;

    /// <summary>How many of the next links to refuse, as an opener without a browser would.</summary>
    public int RefuseNextOpen { get; set; }

    /// <summary>
    /// A second launch of the app on the same data folder: a new backend and control that restore
    /// the stored session.
    /// </summary>
    public async Task RelaunchAsync()
    {
        Auth.Destroy();
        Database.Dispose();
        Host.OnMainThread(Build);
        await StartAsync();
    }

    /// <summary>Runs an operation as main-thread code and steps frames until it ends; its outcome is the task's.</summary>
    public async Task<T> Run<T>(Func<Task<T>> operation)
    {
        var task = Host.OnMainThread(operation);
        await Host.StepUntilAsync(() => task.IsCompleted || Browser.Failures.Count > 0, Timeout);
        if (!task.IsCompleted)
            throw new InvalidOperationException("The browser could not finish the provider's page", Browser.Failures[0]);
        return await task;
    }

    public Task Run(Func<Task> operation) => Run(async () =>
    {
        await operation();
        return 0;
    });

    /// <summary>Steps frames until the condition holds.</summary>
    public Task StepUntil(Func<bool> condition) => Host.StepUntilAsync(condition, Timeout);

    /// <summary>Moves the clock that server and client share, as time passing since the last sign-in.</summary>
    public void AdvanceClock(TimeSpan by) => ServerClock.Advance(by);

    public async ValueTask DisposeAsync()
    {
        Auth.Destroy();
        Database.Dispose();
        Dispatcher.Dispose();
        Http.Dispose();
        Host.Dispose();
        await Server.DisposeAsync();
    }

    private void Build()
    {
        Backend = new HttpAuthBackend(Http, ClientFolder, ServerClock);
        Database = new HttpRealtimeDatabase(Http, Backend, "main");
        var leagues = new HttpRealtimeDatabase(Http, Backend, "leagues");
        var platform = new SignInPlatform(Google, url => RefuseNextOpen-- <= 0 && Host.Runtime.Application.OpenUrl(url), Server.BaseAddress);
        Followed = new HeldReads(Database);
        Auth = new AuthControl(Backend, Dispatcher, BootConfig, new DatabaseUtility(Followed, leagues), platform, _developmentAnonymousSignIn);
    }

    private async Task StartAsync()
    {
        await Run(() => Auth.DetermineAuthState());
        Host.OnMainThread(() => Auth.SetupSignInProviders(ShippedConfig, PrivateConfig));
    }

    private async Task LoadPrivateConfigAsync()
    {
        var endpoints = new ServiceEndpoints(Server.BaseAddress);
        PrivateConfig = new OrvanePrivateConfig(endpoints);
        var answer = await Server.Http.GetStringAsync(
            string.Format(CultureInfo.InvariantCulture, "v0/bootup?gameId={0}&platformId={1}", ShippedConfig.GameId, ShippedConfig.PlatformId),
            TestContext.Current.CancellationToken);
        PrivateConfig.Load(AppCheckerResult.Parse(answer).Data!, ShippedConfig);
    }

    /// <summary>The stand-in Twitter's consumer credentials, as the server generated them.</summary>
    public TwitterApp Twitter => Server.Server.Services.GetRequiredService<TwitterApp>();
}
