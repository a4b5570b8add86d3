namespace Orvane.Tests.UI.Interstitials;

using Engine;
using Engine.UI;
using Orvane.Boosts;
using Orvane.Core;
using Orvane.Platform.RemoteConfig;
using Orvane.Platform.Review;
using Orvane.Referrals;
using Orvane.Review;
using Orvane.Service;
using Orvane.Tests.Auth;
using Orvane.Tests.Prizes;
using Orvane.Tournament;
using Orvane.UI.Arcade;
using Orvane.UI.Interstitials;
using Orvane.UI.Share;

/// <summary>
/// The interstitial service as the SDK builds it, over a signed-in prizes rig against the local
/// server, with its layer of views on a canvas of the headless phone. Where a test needs a request
/// to fail, that service's address leads to a path the server does not serve.
/// </summary>
internal sealed class InterstitialsRig : IDisposable
{
    public const string MissingPath = "not-served/";

    private readonly PrizesRig _prizes;

    private InterstitialsRig(PrizesRig prizes) => _prizes = prizes;

    public InterstitialService Service { get; private set; } = null!;
    public ScreenshotController Screenshots { get; } = new();
    public RemoteConfig RemoteConfig { get; private set; } = null!;
    public DesktopReviewManager Review { get; private set; } = null!;
    public CloudBoosts Boosts { get; private set; } = null!;
    public CloudTournament Tournament { get; private set; } = null!;
    public InterstitialsFactory Factory { get; private set; } = null!;
    public List<ArcadePanelType> OpenedPanels { get; } = [];
    public List<string> OpenedLinks { get; } = [];

    /// <summary>Builds the service (a new run of the app: the same preferences); <paramref name="failReferrals"/> and <paramref name="failBoosts"/> point those services at an address the server does not serve.</summary>
    public static async Task<InterstitialsRig> StartAsync(PrizesRig prizes, bool failReferrals = false, bool failBoosts = false)
    {
        var rig = new InterstitialsRig(prizes);
        prizes.OnMainThread(() => rig.Build(failReferrals, failBoosts));
        await prizes.Auth.Run(() => rig.RemoteConfig.Fetch());
        return rig;
    }

    public global::Testing.Headless.HeadlessHost Host => _prizes.Auth.Host;

    /// <summary>Whether an active label shows exactly <paramref name="text"/>.</summary>
    public bool Shows(string text) => OnMainThread(() => global::Testing.Headless.HeadlessHost.AllActive(Host.Runtime)
        .Any(go => go.GetComponent<Label>() is { IsActiveAndEnabled: true } l && l.PlainText == text));

    /// <summary>The cards on the screen (their popups' objects).</summary>
    public int CardsShown => _prizes.OnMainThread(() => global::Testing.Headless.HeadlessHost.AllActive(Host.Runtime).Count(go => go.GetComponent<InterstitialPopup>() is not null));

    public T OnMainThread<T>(Func<T> read) => _prizes.OnMainThread(read);

    public void OnMainThread(Action action) => _prizes.OnMainThread(action);

    public void Dispose() => OnMainThread(() =>
    {
        Service.Dispose();
        EngineObject.Destroy(Factory.GameObject);
        Boosts.Dispose();
        Tournament.Dispose();
    });

    private void Build(bool failReferrals, bool failBoosts)
    {
        var auth = _prizes.Auth;
        var server = _prizes.Server.BaseAddress;
        var config = AuthRig.ShippedConfig;
        var referralBase = failReferrals ? new Uri(server, MissingPath) : server;
        var referrals = new ReferralService(auth.Auth.FetchBearerToken, auth.Dispatcher, config, _prizes.Prefs, new ServiceEndpoints(referralBase), "links.pellam.example");
        RemoteConfig = new RemoteConfig(new HttpRemoteConfig(auth.Http, Path.Combine(auth.ClientFolder, "remote-config-" + Guid.NewGuid().ToString("N"))));
        Review = new DesktopReviewManager(auth.ClientFolder, auth.ServerClock);
        Tournament = new CloudTournament(auth.Auth, _prizes.Cloud.Fatal, auth.BootConfig, _prizes.Tickers, _prizes.Cloud.Database);
        var eventBase = new Uri(failBoosts ? new Uri(server, MissingPath) : server, "event").AbsoluteUri;
        Boosts = new CloudBoosts(config, auth.Auth, auth.Dispatcher, _prizes.Cloud.Fatal, _prizes.Tickers, _prizes.Cloud.Database, _prizes.Documents, eventBase);
        Service = new InterstitialService(referrals, Screenshots, config, _prizes.Prefs, auth.BootConfig, RemoteConfig, auth.Auth, _prizes.Cloud.Account,
            _prizes.Cloud.Settings, _prizes.Cloud.Profile, _prizes.Prizes, Tournament, Boosts, new ReviewService(Review), _prizes.Popups,
            OpenedPanels.Add, url =>
            {
                OpenedLinks.Add(url);
                return true;
            });
        var canvas = auth.Host.CreateCanvas("InterstitialsCanvas", sortingOrder: 100);
        Factory = InterstitialsFactory.Create(canvas.Transform);
        Factory.Setup(Service);
    }
}
