using Engine;
using Orvane.Account;
using Orvane.Ads;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Bank;
using Orvane.Claim;
using Orvane.Boosts;
using Orvane.Core.Backend;
using Orvane.Core.Requests;
using Orvane.Identities;
using Orvane.League;
using Orvane.Loading;
using Orvane.Media;
using Orvane.Messaging;
using Orvane.Notifications;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Quibo;
using Orvane.Promotion;
using Orvane.Referrals;
using Orvane.Review;
using Orvane.Service;
using Orvane.Settings;
using Orvane.Shop;
using Orvane.Storage;
using Orvane.Terms;
using Orvane.Tournament;
using Orvane.UI;
using Orvane.UI.Alerts;
using Orvane.UI.Arcade;
using Orvane.UI.GameBar;
using Orvane.UI.Interstitials;
using Orvane.UI.Popups;
using Orvane.UI.Share;
using Orvane.UI.Sheets;
using Orvane.UI.Wizards;

namespace Orvane.Core;

using Orvane.Reactive;

/// <summary>
/// The SDK's one entry object: it builds every service and controller once, in an order in which
/// each one's collaborators already exist, hands each its collaborators, and receives the engine's
/// frame and application events (through <see cref="OrvaneLifeCycle"/>). The host game reaches the
/// SDK only through this object. Nothing in the constructor waits: the services' work starts when
/// the start-up or the player asks for it. Main thread only.
/// </summary>
public sealed class OrvaneSDK : IDisposable
{
    private static readonly Lock s_gate = new();
    private static OrvaneHost? s_host;
    private static readonly Lazy<OrvaneSDK> s_instance = new(CreateSingleton, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly List<string> _built = [];
    private readonly List<IDisposable> _owned = [];
    private readonly OrvaneHost _host;
    private readonly OrvaneContext _context;
    private readonly SubscriptionGroup _subscriptionGroup;
    private readonly OrvaneConfig _config;
    private readonly OrvanePrivateConfig _privateConfig;
    private readonly UserPrefs _userPrefs;
    private readonly Variable<VantorBarContent> _vantorBarContent;
    private readonly AuthControl _authControl;
    private readonly FatalErrorController _fatalErrorController;
    private readonly PopupsStack _popupsStack;
    private readonly ScreenshotController _screenshotController;
    private readonly WizardController _wizardController;
    private readonly ReferralService _referralService;
    private readonly DiscordVerifyService _discordVerifyService;
    private readonly LocalNotificationControl _localNotificationControl;
    private readonly AccountService _accountService;
    private readonly PlayerLocationService _playerLocationService;
    private readonly CloudMessagingService _cloudMessagingService;
    private readonly StorageService _storageService;
    private readonly SupportedGamesService _supportedGamesService;
    private readonly ReviewService _reviewService;
    private readonly InterstitialService _interstitialService;
    private readonly SheetService _sheetService;
    private readonly BootupAppChecker _bootupAppChecker;
    private readonly ClaimService _claimService;
    private readonly TermsConditionsService _termsConditionsService;
    private readonly NostrService _nostrService;
    private readonly ArcadeController _arcadeController;
    private readonly OverlayController _overlayController;
    private readonly GameCanvasController _gameCanvasController;
    private readonly Variable<bool> _showTickets;
    private readonly NoConnectionHandler _noConnectionHandler;
    private IOrvaneEventsPlugin? _orvaneEventsPlugin;
    private bool _disposed;

    /// <summary>A handler of one bool.</summary>
    public delegate void BoolAction(bool state);

    /// <summary>A handler without arguments.</summary>
    public delegate void VoidAction();

    /// <summary>
    /// Raised with the arcade's new visibility whenever it becomes visible or hidden. The handlers
    /// belong to the ambient context (<see cref="OrvaneContext"/>): an entry object raises the
    /// event for those of the context it was built in.
    /// </summary>
    public static event BoolAction? OnOrvaneVisibilityChanged
    {
        add => OrvaneContext.Current.OrvaneVisibilityChanged += value;
        remove => OrvaneContext.Current.OrvaneVisibilityChanged -= value;
    }

    /// <summary>
    /// Raised when the back key was pressed and nothing in the SDK took it: the host game decides
    /// what back means. The handlers belong to the ambient context, as those of <see cref="OnOrvaneVisibilityChanged"/>.
    /// </summary>
    public static event VoidAction? OnRequestNavigateBack
    {
        add => OrvaneContext.Current.RequestNavigateBack += value;
        remove => OrvaneContext.Current.RequestNavigateBack -= value;
    }

    /// <summary>
    /// Builds the SDK on <paramref name="host"/>, step by step in the order below. The app uses the
    /// one <see cref="Instance"/>; tests build their own.
    /// </summary>
    /// <exception cref="InvalidOperationException">The configuration asset is missing or incomplete; no service was built.</exception>
    public OrvaneSDK(OrvaneHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _context = OrvaneContext.Current;
        var runtime = host.Runtime;
        var time = host.Time;

        _subscriptionGroup = Built("SubscriptionGroup", new SubscriptionGroup());
        TickerProvider = Built("TickerProvider", new TickerProvider(time));
        _config = Built("OrvaneConfig", host.LoadConfig?.Invoke() ?? OrvaneConfig.Load(host.Resources));
        _privateConfig = Built("OrvanePrivateConfig", new OrvanePrivateConfig(host.Endpoints));
        GameBootupConfig = Built("GameBootupConfig", new GameBootupConfig());
        _userPrefs = Built("UserPrefs", new UserPrefs(runtime.Preferences));
        _vantorBarContent = Built("VantorBarContent", new Variable<VantorBarContent>(NormalVantorBarContent.CreateContent()));
        var backendAuth = Taken("BackendApplication", host.Authentication);
        var noConnectionHandler = _noConnectionHandler = Built("NoConnectionHandler", new NoConnectionHandler(time));
        WorksInProgress = Built("WorksInProgress", new WorksInProgress());
        RequestDispatcher = Built("RequestDispatcher", new RequestDispatcher(noConnectionHandler, WorksInProgress, null, time));
        var database = Owned(new DatabaseUtility(host.MainDatabase, host.LeagueDatabase));
        var eventServiceBaseUrl = new Uri(host.ServerBaseAddress, "event").AbsoluteUri;
        _authControl = Built("AuthControl", new AuthControl(backendAuth, RequestDispatcher, GameBootupConfig, database, host.SignIn,
            pendingMergeFile: new PendingMergeFile(Path.Combine(runtime.Application.PersistentDataPath, PendingMergeFile.FileName))));
        // the alert names the player through readers asked only when an error shows, never through the entry object
        _fatalErrorController = Built("FatalErrorController", new FatalErrorController(() => CloudProfile?.VantorId.Value, CurrentUserId));
        _popupsStack = Built("PopupsStack", new PopupsStack());
        _screenshotController = Built("ScreenshotController", new ScreenshotController());
        _wizardController = Built("WizardController", new WizardController());
        _referralService = Built("ReferralService", new ReferralService(_authControl.FetchBearerToken, RequestDispatcher, _config, _userPrefs, host.Endpoints,
            host.ReferralDomain));
        _discordVerifyService = Built("DiscordVerifyService", new DiscordVerifyService(_authControl.FetchBearerToken, RequestDispatcher, _config, host.Endpoints));
        _localNotificationControl = Built("LocalNotificationControl", new LocalNotificationControl(host.Notifications));
        JobRunner = Built("JobRunner", new JobRunner(_fatalErrorController));
        RemoteConfig = Built("RemoteConfig", new RemoteConfig(host.RemoteConfig));
        _accountService = Built("AccountService", new AccountService(_authControl, RequestDispatcher, _config, host.Endpoints));
        ShopService = Built("ShopService", new ShopService(_authControl.FetchBearerToken, RequestDispatcher, _config, host.Endpoints, host.AppIdentifier));
        BankService = Built("BankService", new BankService(_authControl.FetchBearerToken, RequestDispatcher, _config, host.Endpoints));
        CloudAccount = Built("CloudAccount", new CloudAccount(_fatalErrorController, WorksInProgress, _config, database));
        _playerLocationService = Owned(new PlayerLocationService(new Uri(host.ServerBaseAddress, "geo/"), null, time));
        CloudProfile = Built("CloudProfile", new CloudProfile(_accountService, _authControl, _fatalErrorController, _config, _playerLocationService, database));
        CloudTournament = Built("CloudTournament", new CloudTournament(_authControl, _fatalErrorController, GameBootupConfig, TickerProvider, database));
        CloudSettings = Built("CloudSettings", new CloudSettings(_fatalErrorController, database, host.FallbackWalletDownloadUrl));
        CloudPrizes = Built("CloudPrizes", new CloudPrizes(_config, _authControl, _fatalErrorController, TickerProvider, host.Documents, database));
        CloudBoosts = Built("CloudBoosts", new CloudBoosts(_config, _authControl, RequestDispatcher, _fatalErrorController, TickerProvider, database,
            host.Documents, eventServiceBaseUrl));
        QuiboService = Built("QuiboService", new QuiboService(_popupsStack, _authControl, RequestDispatcher, CloudProfile, CloudSettings, _wizardController,
            _config, _privateConfig, _userPrefs));
        ScoreService = Built("ScoreService", new ScoreService(_authControl, RequestDispatcher, CloudTournament, _config, host.Endpoints));
        RoundService = Built("RoundService", new RoundService(_authControl, RequestDispatcher, WorksInProgress, _config, _fatalErrorController,
            CloudTournament, host.Endpoints));
        AdsService = Built("AdsService", new AdsService(_authControl.User, CloudAccount, CloudProfile, time));
        MediaNetworkControl = Built("MediaNetworkControl", new MediaNetworkControl(runtime.Application.PersistentDataPath, UtilityPlugin.DeviceLanguageCode));
        _cloudMessagingService = Built("CloudMessagingService", new CloudMessagingService(_config, RequestDispatcher, host.Endpoints, _authControl.FetchBearerToken,
            _userPrefs, _popupsStack, host.PushMessaging, _authControl.User, () => RemoteConfig.GetStringOrEmpty("notifications_ask_location")));
        GameStoreService = Built("GameStoreService", new GameStoreService());
        _storageService = Built("StorageService", new StorageService(_config, host.FileStorage, runtime.Application.PersistentDataPath, time));
        _supportedGamesService = Built("SupportedGamesService", new SupportedGamesService(_authControl, CloudProfile, _config, _fatalErrorController, database,
            host.AppIdentifier, runtime.Application.OpenUrl));
        _reviewService = Built("ReviewService", new ReviewService(host.Review));
        _interstitialService = Built("InterstitialService", new InterstitialService(_referralService, _screenshotController, _config, _userPrefs,
            GameBootupConfig, RemoteConfig, _authControl, CloudAccount, CloudSettings, CloudProfile, CloudPrizes, CloudTournament, CloudBoosts, _reviewService,
            _popupsStack, panel => OpenVantorPanel(panel), runtime.Application.OpenUrl));
        _sheetService = Built("SheetService", new SheetService());
        LeagueService = Built("LeagueService", new LeagueService(database, JobRunner, _authControl, WorksInProgress, RequestDispatcher, _fatalErrorController,
            CloudTournament, CloudProfile, _wizardController, _popupsStack, _config, _privateConfig, GameBootupConfig, TickerProvider));
        _bootupAppChecker = Built("BootupAppChecker", new BootupAppChecker(RequestDispatcher, _config, _privateConfig, GameBootupConfig, MediaNetworkControl,
            _supportedGamesService, host.Endpoints));
        _claimService = Built("ClaimService", new ClaimService(_popupsStack, RequestDispatcher, JobRunner, _authControl, _accountService, _config, _userPrefs,
            CloudPrizes, CloudProfile, CloudSettings, _sheetService, runtime.Application, new Uri(host.ServerBaseAddress, "payout").AbsoluteUri));
        _termsConditionsService = Built("TermsConditionsService", new TermsConditionsService(RequestDispatcher, JobRunner,
            eventServiceBaseUrl, host.TermsClientFormat));
        _nostrService = Built("NostrService", new NostrService(_authControl.FetchBearerToken, RequestDispatcher, JobRunner, host.Endpoints));
        var arcadeFactoryStack = Built("ArcadeFactoryStack", new ArcadeFactoryStack(ArcadeServices()));
        _arcadeController = Built("ArcadeController", new ArcadeController(_authControl, arcadeFactoryStack));
        _arcadeController.OnArcadeVisibilityChanged += OrvaneVisibilityChanged;
        var workIndicatorController = Built("WorkIndicatorController", new WorkIndicatorController(WorksInProgress));
        var noConnectionController = Built("NoConnectionController", new NoConnectionController(noConnectionHandler));
        _overlayController = Built("OverlayController", new OverlayController(_fatalErrorController, _popupsStack, _interstitialService, _sheetService,
            noConnectionController, _arcadeController, workIndicatorController, _wizardController));
        var gameBarController = Built("GameBarController", new GameBarController(CloudPrizes, CloudTournament, LeagueService, _authControl.User,
            TickerProvider, _vantorBarContent, _arcadeController.Visible, OpenVantorPanel));
        _gameCanvasController = Built("GameCanvasController", new GameCanvasController(gameBarController));
        _showTickets = Built("ShowTickets", new Variable<bool>(false));
        IsUnverified.Map(unverified => !unverified).Subscribe(show => _showTickets.Value = show).AddTo(_subscriptionGroup);
    }

    /// <summary>
    /// The entry object, built on the first access on the host given to <see cref="UseHost"/>. A
    /// build that failed fails the same way on every later access.
    /// </summary>
    public static OrvaneSDK Instance => s_instance.Value;

    /// <summary>Whether <see cref="Instance"/> was built (successfully or not).</summary>
    public static bool IsInstanceCreated => s_instance.IsValueCreated;

    /// <summary>The host the one <see cref="Instance"/> is built on; given once, before the first access.</summary>
    /// <exception cref="InvalidOperationException">A host was already given.</exception>
    public static void UseHost(OrvaneHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        lock (s_gate)
        {
            if (s_host is not null)
                throw new InvalidOperationException("The SDK already has its host");
            s_host = host;
        }
    }

    private static OrvaneSDK CreateSingleton()
    {
        OrvaneHost? host;
        lock (s_gate)
            host = s_host;
        return new OrvaneSDK(host ?? throw new InvalidOperationException("The SDK has no host: the app gives it one before the first access"));
    }

    /// <summary>The objects built so far, by name, in the order they were built.</summary>
    internal IReadOnlyList<string> BuiltInOrder => _built;

    public TickerProvider TickerProvider { get; }
    public JobRunner JobRunner { get; }
    public WorksInProgress WorksInProgress { get; }
    public RequestDispatcher RequestDispatcher { get; }
    public GameBootupConfig GameBootupConfig { get; }
    public CloudAccount CloudAccount { get; }
    public CloudSave CloudSave => CloudAccount.CloudSave;
    public CloudProfile CloudProfile { get; }
    public CloudSettings CloudSettings { get; }
    public CloudTournament CloudTournament { get; }
    public CloudPrizes CloudPrizes { get; }
    public CloudBoosts CloudBoosts { get; }
    public ScoreService ScoreService { get; }
    public LeagueService LeagueService { get; }
    public QuiboService QuiboService { get; }
    public RoundService RoundService { get; }
    public GameStoreService GameStoreService { get; }
    public ShopService ShopService { get; }
    public RemoteConfig RemoteConfig { get; }
    public BankService BankService { get; }
    public AdsService AdsService { get; }
    public MediaNetworkControl MediaNetworkControl { get; }

    /// <summary>The signed-in user and its operations.</summary>
    public AuthControl AuthControl => _authControl;

    public bool HasConsentToShowPersonalizedAds => _userPrefs.HasConsentToShowPersonalizedAds;

    /// <summary>The signed-in user's id.</summary>
    public string UserId => _authControl.User.UserId;

    public bool TicketsVisible => !IsUnverified.Value;

    /// <summary>The player's ticket count of the current draw.</summary>
    public int Tickets => CloudTournament.PlayerTickets.Value;

    /// <summary>The user's creation time, Unix milliseconds.</summary>
    public long UserCreationTimestamp => _authControl.User.CreationTimestamp;

    public IReadableData<bool> IsUnverified => _authControl.User.IsUnverified;

    /// <summary>Kept equal to the negation of <see cref="IsUnverified"/>.</summary>
    public Variable<bool> ShowTickets => _showTickets;

    /// <summary>The player's public name from the profile.</summary>
    public IReadableData<string> VantorId => CloudProfile.VantorId;

    public IReadableData<PlayerAbilitiesData> PlayerAbilities => CloudProfile.PlayerAbilities;

    /// <summary>The ID token, not forcibly refreshed.</summary>
    public Task<string> FetchBearerToken() => _authControl.FetchBearerToken(false);

    /// <summary>The configuration asset the SDK was built with.</summary>
    public OrvaneConfig Config => _config;

    public string GameId => _config.gameId;

    public string PlatformId => _config.playPlatformId;

    /// <summary>The in-game bar's content, which the game switches with the mode setters.</summary>
    public IReadableData<VantorBarContent> VantorBarContent => _vantorBarContent;

    /// <summary>The events plugin the game registered; none until then.</summary>
    public IOrvaneEventsPlugin? OrvaneEventsPlugin => _orvaneEventsPlugin;

    /// <summary>Local notifications: the focus events go there.</summary>
    public LocalNotificationControl LocalNotificationControl => _localNotificationControl;

    public InterstitialService InterstitialService => _interstitialService;

    internal CloudMessagingService CloudMessagingService => _cloudMessagingService;

    internal ReferralService ReferralService => _referralService;

    internal DiscordVerifyService DiscordVerifyService => _discordVerifyService;

    internal NostrService NostrService => _nostrService;

    internal StorageService StorageService => _storageService;

    internal BootupAppChecker BootupAppChecker => _bootupAppChecker;

    internal TermsConditionsService TermsConditionsService => _termsConditionsService;

    internal ClaimService ClaimService => _claimService;

    internal SupportedGamesService SupportedGamesService => _supportedGamesService;

    public ArcadeController ArcadeController => _arcadeController;

    /// <summary>
    /// The frame pump, once per frame: the back key (when it went down in this frame, offered to
    /// the overlay; the host game's event when nothing took it), then the tickers by the frame time.
    /// </summary>
    public void Update()
    {
        var runtime = _host.Runtime;
        if (_host.ReadsBackKey && UtilityPlugin.RunningOnAndroid && runtime.Input.BackKeyDown)
            NavigateBack();
        TickerProvider.Update(runtime.Time.DeltaTime);
    }

    /// <summary>
    /// The window's close button, read as a back press first: true when an overlay layer took it
    /// (the window stays open), false when nothing in the SDK has anything to close.
    /// </summary>
    public bool RequestWindowClose() => _host.SystemBack?.Invoke() == true || _overlayController.RequestNavigateBack();

    /// <summary>A link for the app: the sign-in callback.</summary>
    public void DeepLinkActivated(string url) => _authControl.DeepLinkActivated(url);

    /// <summary>
    /// An engine log entry: an exception entry is reported to crash reporting with the stack trace
    /// logged with it; every other entry is ignored. Needs no entry object and never fails.
    /// </summary>
    public static void LogMessageReceived(string logString, string stackTrace, Engine.Logging.LogType logType)
    {
        if (logType != Engine.Logging.LogType.Exception)
            return;
        OrvaneAnalytics.LogException(new NoThrowException(logString ?? "", stackTrace ?? ""));
    }

    public void SceneLoaded(string sceneName) => _interstitialService.SceneLoaded(sceneName);

    public void OnApplicationFocus(bool hasFocus) => _localNotificationControl.OnApplicationFocus(hasFocus);

    /// <summary>On resume: claims, the cross-promotion catalogue, then push messaging, in that order; nothing on pause.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
            return;
        _claimService.OnApplicationResume();
        _supportedGamesService.OnApplicationResume();
        _cloudMessagingService.OnApplicationResume();
    }

    /// <summary>
    /// The start-up's controller for one loading scene: its four panel controllers, then the loading
    /// controller with them and the services the start-up jobs use. The events plugin is the one
    /// registered now.
    /// </summary>
    public LoadingController CreateLoadingController()
    {
        var progress = new ProgressController(_config);
        var signIn = new SignInController(_config, JobRunner, _authControl, GameBootupConfig, _popupsStack);
        var runtime = _host.Runtime;
        var forceUpdate = new ForceUpdateController(_config, _host.AppIdentifier, url => runtime.Application.OpenUrl(url));
        var privacy = new PrivacyController(_config, _userPrefs);
        var time = _host.Time;
        return new LoadingController(progress, signIn, forceUpdate, privacy, _orvaneEventsPlugin, new LoadingServices
        {
            Config = _config,
            PrivateConfig = _privateConfig,
            UserPrefs = _userPrefs,
            JobRunner = JobRunner,
            AuthControl = _authControl,
            Accounts = _accountService,
            CloudMessaging = _cloudMessagingService,
            RemoteConfig = RemoteConfig,
            Storage = _storageService,
            BootupChecker = _bootupAppChecker,
            CloudAccount = CloudAccount,
            CloudProfile = CloudProfile,
            CloudSettings = CloudSettings,
            CloudTournament = CloudTournament,
            CloudPrizes = CloudPrizes,
            CloudBoosts = CloudBoosts,
            Leagues = LeagueService,
            SupportedGames = _supportedGamesService,
            Referrals = _referralService,
            Nostr = _nostrService,
            Dependencies = _host.Dependencies,
            DynamicLinks = _host.DynamicLinks,
            Installations = _host.Installations,
            NoConnection = _noConnectionHandler,
            Time = time,
            LoadScene = runtime.Scenes.LoadScene,
            TimeZoneOffset = () => TimeUtility.TimeZoneOffset(time.GetLocalNow().DateTime, time.LocalTimeZone),
        });
    }

    public OverlayController ResolveOverlayController() => _overlayController;

    public GameCanvasController ResolveGameCanvasController() => _gameCanvasController;

    public ScreenshotController ResolveScreenshotController() => _screenshotController;

    public void ShowFatalError(string message) => _fatalErrorController.ShowError(message);

    /// <summary>Opens the arcade at <paramref name="panelType"/>.</summary>
    public void OpenVantorPanel(ArcadePanelType panelType) => _arcadeController.OpenArcade(panelType);

    /// <summary>Opens the arcade at its home panel.</summary>
    public void OpenVantorPanel() => OpenVantorPanel(ArcadePanelType.Home);

    public void RequestStoreReview() => _reviewService.RequestStoreReview();

    /// <summary>A delivered boost purchase, for the purchase's interstitial.</summary>
    public void BoostPurchaseMade(string eventId, ShopService.DeliverProductBoostData boostData) => _interstitialService.BoostPurchaseMade(eventId, boostData);

    public void SetNormalMode() => _vantorBarContent.Value = NormalVantorBarContent.CreateContent();

    public void SetZenMode() => _vantorBarContent.Value = ZenVantorBarContent.CreateContent();

    /// <summary>Shows the league attempt <paramref name="data"/> in the in-game bar.</summary>
    public void SetLeagueMode(LeagueAttemptActions.AttemptAvailableData data) => _vantorBarContent.Value = LeagueVantorBarContent.CreateContent(data);

    /// <summary>Registers the host game's events plugin, once; an empty or a second plugin is reported and changes nothing.</summary>
    public void SetOrvaneEventsPlugin(IOrvaneEventsPlugin? plugin)
    {
        if (plugin is null || _orvaneEventsPlugin is not null)
        {
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
            return;
        }
        _orvaneEventsPlugin = plugin;
        _claimService.SetOrvaneEventsPlugin(plugin);
    }

    /// <summary>
    /// The end of the entry object: its subscriptions end, push messages are no longer listened
    /// to, the arcade's visibility no longer reaches the game, and then everything it built that
    /// holds something (listeners, tickers' subscribers, the HTTP client) is disposed, once, last
    /// built first. What the host gave it stays the host's. Harmless twice.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _subscriptionGroup.Terminate();
        _cloudMessagingService.StopListening();
        _arcadeController.OnArcadeVisibilityChanged -= OrvaneVisibilityChanged;
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            try
            {
                _owned[i].Dispose();
            }
            catch (Exception e)
            {
                // one that fails on its way out leaves the others to end all the same
                OrvaneAnalytics.LogException(e);
            }
        }
        _owned.Clear();
    }

    /// <summary>The services the arcade's panels are built with, all of them built before the stack.</summary>
    private ArcadePanelServices ArcadeServices() => new()
    {
        RequestDispatcher = RequestDispatcher,
        JobRunner = JobRunner,
        Config = _config,
        GameBootupConfig = GameBootupConfig,
        RemoteConfig = RemoteConfig,
        AuthControl = _authControl,
        AccountService = _accountService,
        UserPrefs = _userPrefs,
        CloudProfile = CloudProfile,
        CloudTournament = CloudTournament,
        CloudPrizes = CloudPrizes,
        CloudBoosts = CloudBoosts,
        CloudSettings = CloudSettings,
        CloudMessagingService = _cloudMessagingService,
        PopupsStack = _popupsStack,
        ClaimService = _claimService,
        TermsConditionsService = _termsConditionsService,
        SupportedGamesService = _supportedGamesService,
        ReferralService = _referralService,
        DiscordVerifyService = _discordVerifyService,
        GameStoreService = GameStoreService,
        ScreenshotController = _screenshotController,
        LocalNotificationControl = _localNotificationControl,
        FatalErrorController = _fatalErrorController,
        TickerProvider = TickerProvider,
        LeagueService = LeagueService,
        MediaNetworkControl = MediaNetworkControl,
        NostrService = _nostrService,
        Endpoints = _host.Endpoints,
        Application = _host.Runtime.Application,
    };

    private void NavigateBack()
    {
        // the phone's own screens lie above the app and take the key first
        if (_host.SystemBack?.Invoke() == true)
            return;
        if (!_overlayController.RequestNavigateBack())
            _context.RaiseRequestNavigateBack();
    }

    private void OrvaneVisibilityChanged(bool state) => _context.RaiseOrvaneVisibilityChanged(state);

    private string? CurrentUserId() => _authControl is { User.IsValid: true } control ? control.User.UserId : null;

    /// <summary>A step of the composition: the entry object owns what it built, and disposes it if it is disposable.</summary>
    private T Built<T>(string name, T built)
    {
        _built.Add(name);
        return Owned(built);
    }

    /// <summary>A step of the composition that takes an object of the host's: the host disposes it.</summary>
    private T Taken<T>(string name, T taken)
    {
        _built.Add(name);
        return taken;
    }

    /// <summary>An object built beside the steps, owned as they are.</summary>
    private T Owned<T>(T built)
    {
        if (built is IDisposable disposable && !_owned.Contains(disposable))
            _owned.Add(disposable);
        return built;
    }
}
