namespace Orvane.Tests.Tournament;

using Orvane.Auth;
using Orvane.Boosts;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Boot;
using Orvane.Platform.Documents;
using Orvane.Platform.Realtime;
using Orvane.Tests.Auth;
using Orvane.Tests.Core;
using Orvane.Testing.Server;
using Orvane.Tournament;

/// <summary>
/// The draw's client services as the app builds them (draw, score and round services, boosts
/// feed) over the authentication rig, against a server whose hour-long draws run only when the
/// test runs its jobs. The client's clock is the server's fake clock, so both see one time.
/// </summary>
internal sealed class DrawRig : IAsyncDisposable
{
    private HttpRealtimeDatabase _leagues = null!;

    private DrawRig(AuthRig auth) => Auth = auth;

    public AuthRig Auth { get; }
    public TestServer Server => Auth.Server;
    public RecordingFatalErrors Fatal { get; } = new();
    public GameBootupConfig BootConfig { get; } = new();
    public WorksInProgress Works { get; } = new();
    public TickerProvider Tickers { get; private set; } = null!;
    public HttpDocumentDatabase Documents { get; private set; } = null!;
    public CloudTournament Tournament { get; private set; } = null!;
    public ScoreService Scores { get; private set; } = null!;
    public CloudBoosts Boosts { get; private set; } = null!;

    /// <summary>The main database as the draw's services see it, with reads a test can hold back.</summary>
    public HeldReads Held { get; private set; } = null!;

    /// <summary>The document database as the boosts feed sees it, with page reads a test can hold back.</summary>
    public HeldQueries HeldPages { get; private set; } = null!;

    public AuthControl Control => Auth.Auth;
    public string Uid => Control.User.UserId;

    public static async Task<DrawRig> StartAsync()
    {
        var auth = await AuthRig.StartAsync(serverSettings: new Dictionary<string, string?>
        {
            ["Scheduler:Enabled"] = "false",
            ["Draws:EventLengthMinutes"] = "60",
            ["Draws:RandomSeed"] = "11",
        });
        var rig = new DrawRig(auth);
        var boot = await auth.Server.Http.GetStringAsync($"v0/bootup?gameId={AuthRig.ShippedConfig.GameId}&platformId={AuthRig.ShippedConfig.PlatformId}", TestContext.Current.CancellationToken);
        rig.BootConfig.Load(AppCheckerResult.Parse(boot).Data!);
        TestAmbient.Made().Clock = auth.ServerClock;
        rig.Auth.Host.OnMainThread(rig.Build);
        return rig;
    }

    public ServiceEndpoints Endpoints => new(Server.BaseAddress);

    public Task SignInAnonymously() => Run(async () =>
    {
        await Control.SignInAnonymously("sign_in_panel");
        return 0;
    });

    /// <summary>A Google sign-in: a verified player, a user change when someone was signed in.</summary>
    public Task SignInWithGoogle(string email)
    {
        Auth.Chooser.Choice = email;
        return Run(async () =>
        {
            await Control.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel");
            return 0;
        });
    }

    public void FollowDraw(bool boosts = true) => Auth.Host.OnMainThread(() =>
    {
        Tournament.SetupDatabaseReferences(AuthRig.ShippedConfig);
        Tournament.EnableListeners(true);
        if (boosts)
            Boosts.SetupDatabaseReferences();
    });

    /// <summary>Seconds of the shared clock, each with one tick of the client's tickers; 0 ticks once at the current time.</summary>
    public void TickSecond(int seconds = 1)
    {
        for (var i = 0; i < Math.Max(1, seconds); i++)
        {
            if (seconds > 0)
                Auth.ServerClock.Advance(TimeSpan.FromSeconds(1));
            Auth.Host.OnMainThread(() => Tickers.Update(1f));
        }
    }

    public Task<T> Run<T>(Func<Task<T>> operation) => Auth.Run(operation);

    public Task Run(Func<Task> operation) => Auth.Run(operation);

    public T OnMainThread<T>(Func<T> read) => Auth.Host.OnMainThread(read);

    public Task StepUntil(Func<bool> condition) => Auth.StepUntil(condition);

    public async ValueTask DisposeAsync()
    {
        Auth.Host.OnMainThread(() =>
        {
            Tournament.Dispose();
            Boosts.Dispose();
        });
        _leagues.Dispose();
        await Auth.DisposeAsync();
    }

    private void Build()
    {
        _leagues = new HttpRealtimeDatabase(Auth.Http, Auth.Backend, "leagues");
        Held = new HeldReads(Auth.Database);
        var database = new DatabaseUtility(Held, _leagues);
        Documents = new HttpDocumentDatabase(Auth.Http, Auth.Backend);
        HeldPages = new HeldQueries(Documents);
        Tickers = new TickerProvider(Auth.ServerClock);
        Tournament = new CloudTournament(Control, Fatal, BootConfig, Tickers, database);
        Scores = new ScoreService(Control, Auth.Dispatcher, Tournament, AuthRig.ShippedConfig, Endpoints);
        Boosts = new CloudBoosts(AuthRig.ShippedConfig, Control, Auth.Dispatcher, Fatal, Tickers, database, HeldPages, new Uri(Server.BaseAddress, "event").ToString());
    }
}

/// <summary>The game's record of a round: a field, then a property, as the host game declares it.</summary>
internal struct RoundRecord : ScoreService.IScoreData
{
    public int score;

    public int tickets { get; set; }
}
