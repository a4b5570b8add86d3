using Orvane.Auth;
using Orvane.Core;
using Orvane.Messaging;
using Orvane.Service;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.CreateAccount;
using Orvane.UI.Arcade.Panels.Headers;

namespace Orvane.UI.Arcade.Panels.Home;

/// <summary>
/// The arcade's first panel, with two faces: the home face (Home's header over the column of
/// sections) and the create-account face (the game's icon over the sign-in choices). The face is
/// chosen once, from whether the player is anonymous when Home opens; a link or an allowed cancel
/// runs the switcher forward to the home face. Home opens the panel it was asked for once its
/// entrance has ended, and may ask once for push permission. A new controller each time Home opens.
/// Main thread only.
/// </summary>
public sealed class HomePanelController : PanelControllerBase
{
    public const string ScreenName = "panel_home";
    public const string AllowReferralsKey = "allow_referrals";
    public const string NotificationsAskLocationKey = "notifications_ask_location";

    private readonly AuthControl _authControl;
    private readonly GameBootupConfig _gameBootupConfig;
    private readonly UserPrefs _userPrefs;
    private readonly CloudMessagingService _cloudMessagingService;
    private readonly Dictionary<Type, object> _sectionControllers = [];
    private ArcadePanelType? _openPanelRequest;

    public HomePanelController(ArcadeFactoryStack factoryStack, ArcadePanelServices services, ArcadePanelType? openPanelRequest = null)
        : base(factoryStack, factoryStack?.CurrentStackingBehaviour() ?? PanelBehaviourType.InitialPanel)
    {
        ArgumentNullException.ThrowIfNull(services);
        _authControl = services.AuthControl ?? throw new ArgumentException("Home needs the authentication", nameof(services));
        _gameBootupConfig = services.GameBootupConfig ?? throw new ArgumentException("Home needs the boot configuration", nameof(services));
        _userPrefs = services.UserPrefs ?? throw new ArgumentException("Home needs the preferences", nameof(services));
        _cloudMessagingService = services.CloudMessagingService ?? throw new ArgumentException("Home needs the push service", nameof(services));
        RemoteConfig = services.RemoteConfig ?? throw new ArgumentException("Home needs the remote configuration", nameof(services));
        var prizes = services.CloudPrizes ?? throw new ArgumentException("Home needs the prizes", nameof(services));
        var tournament = services.CloudTournament ?? throw new ArgumentException("Home needs the draw", nameof(services));
        var leagues = services.LeagueService ?? throw new ArgumentException("Home needs the leagues", nameof(services));
        var config = services.Config ?? throw new ArgumentException("Home needs the configuration", nameof(services));
        _openPanelRequest = openPanelRequest;

        HomeHeaderController = new HomeHeaderController(PanelStackingAnimation, factoryStack!, _authControl.User, prizes, tournament, leagues, RequestClosePanel);
        CreateAccountHeaderController = new StaticHeaderController(PanelStackingAnimation, BehaviourType, _authControl.User, prizes, tournament, leagues,
            config, RequestClosePanel);
        CreateAccountPanelController = new CreateAccountPanelController(factoryStack!, _authControl,
            services.PopupsStack ?? throw new ArgumentException("Home needs the popups", nameof(services)),
            services.FatalErrorController ?? throw new ArgumentException("Home needs the error alert", nameof(services)),
            services.AccountService ?? throw new ArgumentException("Home needs the account service", nameof(services)),
            services.JobRunner ?? throw new ArgumentException("Home needs the job runner", nameof(services)),
            config, _gameBootupConfig, RevealHomePanel, CreateAccountCancel, services.Application);

        // read once: the faces keep the state the player had when Home opened
        var isAnonymous = _authControl.User.IsAnonymous.Value;
        HomeSwitcherAnimation = new AnimationController(0f, 0.3f, 0.3f);
        HomeContentsFader = new InteractableContentsFaderController(HomeSwitcherAnimation,
            t => t < 0.5f ? 0f : t > 1f ? 1f : (t - 0.5f) * 2f, v => isAnonymous ? v : 1f, interactable: !isAnonymous);
        CreateAccountContentsFader = new InteractableContentsFaderController(HomeSwitcherAnimation,
            t => t < 0f ? 0f : t > 0.5f ? 1f : 2f * t, v => isAnonymous ? 1f - v : 0f, interactable: isAnonymous);

        foreach (var section in HomeSections.All)
        {
            if (section.CreateController(factoryStack!, services) is { } controller)
                _sectionControllers[section.ControllerType] = controller;
        }
    }

    public HomeHeaderController HomeHeaderController { get; }
    public StaticHeaderController CreateAccountHeaderController { get; }
    public CreateAccountPanelController CreateAccountPanelController { get; }

    /// <summary>Runs from the create-account face (0) to the home face (1).</summary>
    public AnimationController HomeSwitcherAnimation { get; }
    public InteractableContentsFaderController HomeContentsFader { get; }
    public InteractableContentsFaderController CreateAccountContentsFader { get; }

    public RemoteConfig RemoteConfig { get; }

    public bool CanVerifyOnDiscord => _gameBootupConfig.CanVerifyOnDiscord;

    public override ArcadePanelType PanelType => ArcadePanelType.Home;

    public override string PanelName => ScreenName;

    /// <summary>The controller of the section of <paramref name="controllerType"/>, or null when Home has none.</summary>
    public object? SectionController(Type controllerType) => _sectionControllers.GetValueOrDefault(controllerType);

    public T? SectionController<T>()
        where T : class => SectionController(typeof(T)) as T;

    /// <summary>
    /// The sections of the column, top to bottom, as the flags say now: the referral section only
    /// where referrals are allowed, the Discord verification section where the player can verify,
    /// the community section in its place otherwise (or while that section is not built).
    /// </summary>
    public IReadOnlyList<(HomeSection Section, object Controller)> SectionColumn()
    {
        var allowReferrals = RemoteConfig.GetBool(AllowReferralsKey);
        var discord = CanVerifyOnDiscord && HomeSections.Find(HomeSectionSlot.DiscordVerify) is { } verify && _sectionControllers.ContainsKey(verify.ControllerType);
        var column = new List<(HomeSection, object)>();
        foreach (var section in HomeSections.All.OrderBy(s => s.Slot))
        {
            if (section.Slot == HomeSectionSlot.Referral && !allowReferrals)
                continue;
            if (section.Slot == HomeSectionSlot.DiscordVerify && !discord)
                continue;
            if (section.Slot == HomeSectionSlot.Community && discord)
                continue;
            if (_sectionControllers.TryGetValue(section.ControllerType, out var controller))
                column.Add((section, controller));
        }
        return column;
    }

    public override void PanelHasShown()
    {
        if (_openPanelRequest is { } request)
        {
            // once per Home: uncovering Home later opens nothing more
            _openPanelRequest = null;
            ArcadeFactoryStack.OpenRequestedPanel(request);
        }
        // a merge the app was closed before (or quit during) is offered again before anything else
        CreateAccountPanelController.ResumePendingMerge();
        if (_authControl.User.IsAnonymous.Value)
            return;
        _cloudMessagingService.AskOnFirstOpenIfConfigured();
    }

    /// <summary>After a link: the home face, once the player is no longer anonymous.</summary>
    public void RevealHomePanel()
    {
        if (_authControl.User.IsAnonymous.Value)
            return;
        ShowHomeFace();
    }

    /// <summary>
    /// The create-account face's cancel: a player who must sign in leaves the arcade; anyone else
    /// goes on to the home face, anonymous or not.
    /// </summary>
    public void CreateAccountCancel()
    {
        if (_authControl.User.IsUnverified.Value && !_gameBootupConfig.AllowUnverifiedMode.Value)
        {
            RequestClosePanel();
            return;
        }
        ShowHomeFace();
    }

    private void ShowHomeFace()
    {
        HomeSwitcherAnimation.Forward();
        HomeContentsFader.SetInteractable(true);
        CreateAccountContentsFader.SetInteractable(false);
    }

    protected override void OnDispose()
    {
        HomeHeaderController.Dispose();
        CreateAccountHeaderController.Dispose();
        foreach (var controller in _sectionControllers.Values)
            (controller as IDisposable)?.Dispose();
    }
}
