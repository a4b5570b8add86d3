/*
 * Supplies the account panel's state as streams and carries out its button actions. The streams
 * derive from the shared sign-in, profile, tournament and messaging services, so the view follows
 * changes made elsewhere too. Actions leave through the popups stack for dialogs, the arcade stack
 * for further panels, and SupportUtility for links. Names and ids are read at the moment of the
 * tap, while the versions and the Discord flag are fixed at construction.
 */
using Engine.Device;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.League;
using Orvane.Localization;
using Orvane.Messaging;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Tournament;
using Orvane.UI.Popups;

namespace Orvane.UI.Arcade.Panels.Account;

using Orvane.Reactive;

/// <summary>
/// The player's account: the player name with rename and copy, Discord verification, the prize
/// history, the push switch, the settings, the privacy and terms pages, the community links and
/// the versions, under a standard header titled by whether the player has an account. Main thread only.
/// </summary>
public sealed class AccountPanelController : StandardHeaderPanelControllerBase
{
    public const string ScreenName = "panel_account";
    /// <summary>
    /// Goes to the log when the terms are asked for while the tournament has no event id.
    /// </summary>
    public const string TermsButtonError = "Error, this terms button should not be visible";

    private readonly PopupsStack _popupsStack;
    private readonly AuthControl _authControl;
    private readonly JobRunner _jobRunner;
    private readonly RequestDispatcher _requestDispatcher;
    private readonly OrvaneConfig _config;
    private readonly ServiceEndpoints _endpoints;
    private readonly CloudProfile _cloudProfile;
    private readonly CloudTournament _cloudTournament;
    private readonly CloudMessagingService _cloudMessagingService;
    private readonly IClipboard _clipboard;

    public AccountPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, CloudMessagingService cloudMessagingService, PopupsStack popupsStack, JobRunner jobRunner,
        RequestDispatcher requestDispatcher, OrvaneConfig config, ServiceEndpoints endpoints, GameBootupConfig gameBootupConfig, CloudProfile cloudProfile,
        IClipboard clipboard)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService)
    {
        _authControl = authControl;
        _cloudTournament = cloudTournament;
        _cloudMessagingService = cloudMessagingService ?? throw new ArgumentNullException(nameof(cloudMessagingService));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _requestDispatcher = requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        _clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));
        // One flag of this config is needed, so it is checked and read here and not kept; a later
        // change to it does not reach an open panel.
        ArgumentNullException.ThrowIfNull(gameBootupConfig);
        CanVerifyOnDiscord = gameBootupConfig.CanVerifyOnDiscord;
        Versions = OrvaneContext.Current.AppVersion + "  //  " + SupportUtility.OrvaneVersion;
    }

    public override ArcadePanelType PanelType => ArcadePanelType.Account;

    public override string PanelName => ScreenName;

    /// <summary>The player line: anonymous, the stand-in word for a player without a name, or the name.</summary>
    public IObservable<string> VantorId => _authControl.User.UserData.CombineLatest(_cloudProfile.VantorId).Map(pair =>
        pair.Item1.IsAnonymous ? Text("account_panel.anonymous")
        : string.IsNullOrEmpty(pair.Item2) ? Text("account_panel.player")
        : pair.Item2);

    /// <summary>
    /// An anonymous player counts as not signed in, which gives the panel its support title and
    /// hides the rename and copy buttons.
    /// </summary>
    public IObservable<bool> UserSignedIn => _authControl.User.IsAnonymous.Map(anonymous => !anonymous);

    public IObservable<bool> PushNotificationsEnabled => _cloudMessagingService.PushNotificationsEnabled;

    public IObservable<bool> HasValidTournament => _cloudTournament.IsValid;

    /// <summary>
    /// The negation of HasValidTournament as a stream of its own, so the view can bind the
    /// privacy-only group to it directly.
    /// </summary>
    public IObservable<bool> HasInvalidTournament => _cloudTournament.IsValid.Map(valid => !valid);

    /// <summary>The app's version, then the SDK's: "2.3.0  //  1.8.11".</summary>
    public string Versions { get; }

    public bool CanVerifyOnDiscord { get; }

    /// <summary>The rename popup; its watch of the profile ends when it closes.</summary>
    public void RenameVantorId() =>
        _popupsStack.OpenPopup(new RenamePlayerPopupController(_popupsStack, _authControl, _jobRunner, _requestDispatcher, _config, _endpoints, _cloudProfile));

    public void CopyVantorId()
    {
        var name = _cloudProfile.VantorId.Value;
        _clipboard.SetText(string.IsNullOrEmpty(name) ? Text("account_panel.player") : name);
    }

    public void VerifyOnDiscord()
    {
        // Without a stored Discord id there is nothing to confirm and the panel opens straight
        // away. With one, the player has to accept an alert first.
        if (string.IsNullOrEmpty(_cloudProfile.DiscordVerification.Value.DiscordId))
        {
            ArcadeFactoryStack.OpenDiscordVerifyPanel();
            return;
        }
        // The alert is constructed before its Setup because the callbacks refer to it, and it is
        // opened last, when its texts and callbacks are in place. Continue opens the verify panel
        // and closes the alert; cancel only closes it.
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(Text("account_panel.verify_popup_title"), Text("account_panel.verify_popup_description"), Text("account_panel.verify_popup_continue"), () =>
        {
            ArcadeFactoryStack.OpenDiscordVerifyPanel();
            alert.ClosePopup();
        }, Text("account_panel.verify_popup_cancel"), alert.ClosePopup);
        _popupsStack.OpenPopup(alert);
    }

    public void ShowPrizes() => ArcadeFactoryStack.OpenPrizesPanel();

    /// <summary>
    /// Nothing is updated here: the button's label changes when the service's
    /// PushNotificationsEnabled stream reports the new state.
    /// </summary>
    public void TogglePushNotifications() => _cloudMessagingService.TogglePushNotifications();

    public void ShowSettings() => ArcadeFactoryStack.OpenSettingsPanel();

    /// <summary>
    /// Static, like the community links below, because it uses none of the panel's services; the
    /// view can call it without a controller.
    /// </summary>
    public static void ShowPrivacyPolicy() => SupportUtility.OpenPrivacyPolicy();

    public void ShowTermsAndConditions()
    {
        // The view shows the terms button only while the tournament is valid, so an empty id here
        // is treated as an error: it is logged, and neither the analytics event nor the panel
        // follows.
        var eventId = _cloudTournament.EventIdData.Value.EventId;
        if (string.IsNullOrEmpty(eventId))
        {
            TLog.Error(TermsButtonError);
            return;
        }
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.TermsConditions);
        ArcadeFactoryStack.OpenTermsConditionsPanel(eventId);
    }

    public static void OpenTelegram() => SupportUtility.OpenTelegram();

    public static void OpenDiscord() => SupportUtility.OpenDiscord();

    public static void OpenTwitter() => SupportUtility.OpenTwitter();

    public static void OpenFacebook() => SupportUtility.OpenFacebook();


    /// <summary>
    /// Looks the key up at each call, so the popup texts are resolved when the popup is opened, not
    /// when the panel is constructed.
    /// </summary>
    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);
}
