namespace Orvane.Tests.Cloud;

using Orvane.Account;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Platform.Realtime;
using Orvane.Profile;
using Orvane.Settings;
using Orvane.Tests.Auth;
using Orvane.Testing.Server;

/// <summary>
/// The player's cloud services as the app builds them, over the authentication rig: the account
/// service on the main API, the location lookup, and the profile, account and settings models
/// listening to the local server's realtime database, all on the headless main thread.
/// </summary>
internal sealed class CloudRig : IAsyncDisposable
{
    public const string FallbackWalletUrl = "https://play.google.com/store/apps/details?id=local.fallback.wallet";

    private HttpRealtimeDatabase _leagues = null!;

    private CloudRig(AuthRig auth) => Auth = auth;

    public AuthRig Auth { get; }
    public TestServer Server => Auth.Server;
    public RecordingFatalErrors Fatal { get; } = new();
    public DatabaseUtility Database { get; private set; } = null!;
    public AccountService Accounts { get; private set; } = null!;
    public PlayerLocationService Location { get; private set; } = null!;
    public CloudProfile Profile { get; private set; } = null!;
    public CloudAccount Account { get; private set; } = null!;
    public CloudSettings Settings { get; private set; } = null!;
    public WorksInProgress Works { get; } = new();

    public static async Task<CloudRig> StartAsync(Random? random = null, IReadOnlyDictionary<string, string?>? serverSettings = null)
    {
        var rig = new CloudRig(await AuthRig.StartAsync(serverSettings: serverSettings));
        rig.Auth.Host.OnMainThread(() => rig.Build(random));
        return rig;
    }

    public string Uid => Auth.Auth.User.UserId;

    /// <summary>Signs in anonymously and attaches the profile and account listeners to that player.</summary>
    public async Task SignInAsync()
    {
        await Auth.Run(() => Auth.Auth.SignInAnonymously("sign_in_panel"));
        await Auth.StepUntil(() => Auth.Auth.User.UserData.Value.IsSignedIn);
    }

    public void AttachListeners() => Auth.Host.OnMainThread(() =>
    {
        Profile.SetupDatabaseReference(Auth.Auth.User);
        Account.SetupDatabaseReference(Auth.Auth.User);
        Settings.SetupDatabaseReference(AuthRig.ShippedConfig);
    });

    public Task<T> Run<T>(Func<Task<T>> operation) => Auth.Run(operation);

    public Task Run(Func<Task> operation) => Auth.Run(operation);

    public Task StepUntil(Func<bool> condition) => Auth.StepUntil(condition);

    /// <summary>The server's side of the realtime database, for writing what the servers write.</summary>
    public Server.Realtime.RealtimeInstance ServerDatabase => Server.MainDatabase();

    public async ValueTask DisposeAsync()
    {
        Auth.Host.OnMainThread(() =>
        {
            Profile.Dispose();
            Account.Dispose();
            Settings.Dispose();
        });
        Location.Dispose();
        _leagues.Dispose();
        await Auth.DisposeAsync();
    }

    private void Build(Random? random)
    {
        _leagues = new HttpRealtimeDatabase(Auth.Http, Auth.Backend, "leagues");
        Database = new DatabaseUtility(Auth.Database, _leagues);
        var endpoints = new ServiceEndpoints(Server.BaseAddress);
        Accounts = new AccountService(Auth.Auth, Auth.Dispatcher, AuthRig.ShippedConfig, endpoints);
        Location = new PlayerLocationService(new Uri(Server.BaseAddress, "geo/"));
        Profile = new CloudProfile(Accounts, Auth.Auth, Fatal, AuthRig.ShippedConfig, Location, Database);
        Account = new CloudAccount(Fatal, Works, AuthRig.ShippedConfig, Database);
        Settings = new CloudSettings(Fatal, Database, FallbackWalletUrl, random);
    }
}
