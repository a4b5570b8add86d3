namespace Orvane.Tests.Prizes;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Platform.Documents;
using Orvane.Platform.Installations;
using Orvane.Platform.Messaging;
using Orvane.Platform.Native;
using Orvane.Prizes;
using Orvane.Tests.Auth;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.Testing.Server;
using Orvane.UI;
using Orvane.UI.Alerts;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;
using Orvane.Core.Requests;
using Orvane.UI.Sheets;

/// <summary>
/// The prizes, the claim service and the cash-outs as the app builds them, over the cloud rig,
/// against a server that settles payouts when the test says so and whose own wallet takes the
/// Lightning links the game opens (through the device relay, as on this desktop). Client and
/// server share one fake clock; the client's tickers tick as frames pass.
/// </summary>
internal sealed class PrizesRig : IAsyncDisposable
{
    private NoConnectionController? _noConnection;

    private PrizesRig(CloudRig cloud) => Cloud = cloud;

    public CloudRig Cloud { get; }
    public TestServer Server => Cloud.Server;
    public AuthRig Auth => Cloud.Auth;
    public TickerProvider Tickers { get; private set; } = null!;
    public HttpDocumentDatabase Documents { get; private set; } = null!;
    public PopupsStack Popups { get; private set; } = null!;
    public JobRunner Jobs { get; private set; } = null!;
    public SheetService Sheets { get; private set; } = null!;
    public OpenedSheets OpenedSheets { get; } = new();

    /// <summary>The overlay as the app composes it (its sheets layer bound to <see cref="Sheets"/>); the back key goes through its chain.</summary>
    public OverlayCanvas Overlay { get; private set; } = null!;
    public CloudPrizes Prizes { get; private set; } = null!;
    public ClaimService Claims { get; private set; } = null!;
    public UserPrefs Prefs { get; private set; } = null!;
    public List<string> RelayFailures { get; } = [];

    public string Uid => Cloud.Uid;
    public static string GameId => AuthRig.ShippedConfig.gameId;

    public static async Task<PrizesRig> StartAsync()
    {
        var cloud = await CloudRig.StartAsync(serverSettings: TestServer.HeadlessSettings);
        var rig = new PrizesRig(cloud);
        TestAmbient.Made().Clock = cloud.Auth.ServerClock;
        cloud.Auth.Host.OnMainThread(rig.Build);
        await cloud.SignInAsync();
        var token = await cloud.Run(() => cloud.Auth.Auth.FetchBearerToken(false));
        await cloud.Run(() => cloud.Accounts.InitialiseProfile(token));
        cloud.AttachListeners();
        rig.OnMainThread(rig.Prizes.SetupFirestoreReference);
        await rig.StepUntil(() => rig.Claims.CurrentWallets.Count > 0 && cloud.Profile.VantorId.Value.Length > 0);
        return rig;
    }

    public T OnMainThread<T>(Func<T> read) => Auth.Host.OnMainThread(read);

    public void OnMainThread(Action action) => Auth.Host.OnMainThread(action);

    /// <summary>Steps frames, ticking the client's tickers with them, until the condition holds.</summary>
    public Task StepUntil(Func<bool> condition) => Auth.StepUntil(() =>
    {
        OnMainThread(() => Tickers.Update(global::Testing.Headless.HeadlessHost.FrameSeconds));
        return OnMainThread(condition);
    });

    /// <summary>Seconds of the shared clock, each with one tick of the client's tickers.</summary>
    public void PassSeconds(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            Auth.ServerClock.Advance(TimeSpan.FromSeconds(1));
            OnMainThread(() => Tickers.Update(1f));
        }
    }

    /// <summary>Taps the wallet's cell; the sheet it opened.</summary>
    public T Tap<T>(string walletId) where T : SheetControllerBase => OnMainThread(() =>
    {
        Claims.CurrentWallets.Single(c => c.WalletId == walletId).Tapped();
        return (T)Sheets.CurrentSheet!;
    });

    /// <summary>The description of the top popup when it is a common alert; none otherwise.</summary>
    public string? TopPopupText() => OnMainThread(() =>
    {
        string? text = null;
        using var _ = Popups.TopPopupController.Subscribe(p => text = (p as CommonAlertPopupController) is { } alert ? Read(alert.Description) : null);
        return text;
    });

    public async ValueTask DisposeAsync()
    {
        OnMainThread(() =>
        {
            Claims.Dispose();
            Prizes.Dispose();
            Popups.Dispose();
            _noConnection?.Dispose();
        });
        await Cloud.DisposeAsync();
    }

    private static string Read(global::Orvane.Reactive.IObservable<string> text)
    {
        var value = "";
        using (text.Subscribe(t => value = t))
        {
        }

        return value;
    }

    private void Build()
    {
        var application = Auth.Host.Runtime.Application;
        var relay = new DeviceIntentRelay(Auth.Http, new HttpInstallations(Auth.Http, Path.Combine(Auth.ClientFolder, "installation")),
            () => Orvane.Testing.Payouts.PayoutServerExtensions.TestDeviceKey);
        relay.Failed += e => RelayFailures.Add(e.Message);
        application.InstalledApps = new InstalledApps(new DesktopPhoneSettings()) { Deliver = relay.Deliver };
        Tickers = new TickerProvider(Auth.ServerClock);
        Documents = new HttpDocumentDatabase(Auth.Http, Auth.Backend);
        Popups = new PopupsStack();
        Jobs = new JobRunner(Cloud.Fatal);
        Sheets = new SheetService();
        _noConnection = new NoConnectionController(Auth.Offline);
        var overlay = new OverlayController(new FatalErrorController(() => "", () => ""), Popups, NothingOpen.Instance, Sheets, _noConnection, NothingOpen.Instance,
            new WorkIndicatorController(new WorksInProgress()), new WizardController());
        Overlay = OverlayCanvas.Create(Auth.Host.Runtime, overlay);
        Overlay.GameObject.AddComponent<BackKeyReader>(r => r.Overlay = overlay);
        // the canvas binds the sheets layer; the rig records what it opens
        if (Sheets.SheetsFactory is { } bound)
        {
            OpenedSheets.Views = bound;
            Sheets.SheetsFactory = OpenedSheets;
        }
        Prefs = new UserPrefs(Auth.Host.Runtime.Preferences);
        Prizes = new CloudPrizes(AuthRig.ShippedConfig, Auth.Auth, Cloud.Fatal, Tickers, Documents, Cloud.Database);
        Claims = new ClaimService(Popups, Auth.Dispatcher, Jobs, Auth.Auth, Cloud.Accounts, AuthRig.ShippedConfig, Prefs, Prizes, Cloud.Profile,
            Cloud.Settings, Sheets, application, new Uri(Server.BaseAddress, "payout").ToString());
    }
}

/// <summary>The overlay's sheets factory, recording what it was asked to open.</summary>
internal sealed class OpenedSheets : ISheetsFactory
{
    public List<SheetControllerBase> Opened { get; } = [];

    public ISheetsFactory? Views { get; set; }

    public void OpenSheet(SheetControllerBase controller)
    {
        Opened.Add(controller);
        Views?.OpenSheet(controller);
    }
}

/// <summary>A layer of the overlay with nothing open (the interstitials, the arcade).</summary>
internal sealed class NothingOpen : INavigateBack
{
    public static NothingOpen Instance { get; } = new();

    public bool RequestNavigateBack() => false;
}

/// <summary>Offers the back key to the overlay each frame, as the entry object does.</summary>
internal sealed class BackKeyReader : global::Engine.Behaviour
{
    public OverlayController? Overlay { get; set; }

    protected override void Update()
    {
        if (Input.BackKeyDown)
            Overlay?.RequestNavigateBack();
    }
}
