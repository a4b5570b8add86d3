using Engine.Device;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Identities;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Tournament;
using Orvane.UI.Popups;

namespace Orvane.UI.Arcade.Panels.Settings;

using Orvane.Reactive;

/// <summary>
/// The account's settings: sign out (and delete, for a player with an account), the Nostr public
/// key to show, copy and edit, and the versions and user id with copy buttons. Signing out and
/// deleting end in a popup whose only button quits the game. Main thread only.
/// </summary>
public sealed class SettingsPanelController : StandardHeaderPanelControllerBase
{
    public const string ScreenName = "panel_account_settings";
    public const string TitleKey = "settings_panel.settings_title";
    public const string SignOutJobId = "player_sign_out";

    /// <summary>What an anonymous player reads before signing out: the account cannot be reached again.</summary>
    public const string AnonymousSignOutQuestionKey = "settings_panel.sign_out_question_anonymous";

    public const int NostrPubkeyShownLength = 20;

    private readonly PopupsStack _popupsStack;
    private readonly AuthControl _authControl;
    private readonly JobRunner _jobRunner;
    private readonly CloudProfile _cloudProfile;
    private readonly GameBootupConfig _gameBootupConfig;
    private readonly NostrService _nostrService;
    private readonly IClipboard _clipboard;
    private readonly Action _quit;

    /// <param name="quit">ends the application (the last popup of a sign-out or a deletion)</param>
    public SettingsPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, PopupsStack popupsStack, JobRunner jobRunner, CloudProfile cloudProfile, GameBootupConfig gameBootupConfig,
        NostrService nostrService, IClipboard clipboard, Action quit)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService, Text(TitleKey))
    {
        _authControl = authControl;
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        _nostrService = nostrService ?? throw new ArgumentNullException(nameof(nostrService));
        _clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));
        _quit = quit ?? throw new ArgumentNullException(nameof(quit));
    }

    public override ArcadePanelType PanelType => ArcadePanelType.Settings;

    public override string PanelName => ScreenName;

    public IObservable<bool> DeleteAccountActive => _authControl.User.IsAnonymous.Map(anonymous => !anonymous);

    public IObservable<bool> SignOutOnlyActive => _authControl.User.IsAnonymous;

    /// <summary>The Nostr block shows when the player's abilities allow it or the boot configuration offers it to everyone.</summary>
    public IObservable<bool> NostrPubkeyActive => _cloudProfile.PlayerAbilities.Map(abilities => abilities.AllowNostr || _gameBootupConfig.HasNostr);

    /// <summary>The key as shown: at most 20 characters, "..." after a cut one.</summary>
    public IObservable<string> NostrPubkey => _nostrService.NostrPubkey.Map(key => StringUtility.TruncateString(key, NostrPubkeyShownLength) ?? "");

    public IObservable<string> UserId => _authControl.User.SignedInUserId;

    public static string VersionNumber => OrvaneContext.Current.AppVersion;

    public static string EngineVersion => SupportUtility.OrvaneVersion;

    public void DeleteAccount() => _popupsStack.OpenPopup(new DeleteAccountPopupController(_popupsStack, _authControl, _jobRunner, _quit));

    /// <summary>
    /// Asks before signing out. An anonymous player is told that the account, its tickets and its
    /// unclaimed prizes are lost for good, since nothing can sign in to it again.
    /// </summary>
    public void SignOutAccount()
    {
        var question = _authControl.User.IsAnonymous.Value ? AnonymousSignOutQuestionKey : "settings_panel.sign_out_question";
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(Text("settings_panel.sign_out_title"), Text(question), Text("settings_panel.sign_out_agree"), () =>
        {
            // a busy runner takes nothing: the question stays for another try
            if (_jobRunner.Run(SignOutJobId, SignOutJob))
                alert.ClosePopup();
        }, Text("settings_panel.sign_out_cancel"), alert.ClosePopup);
        _popupsStack.OpenPopup(alert);
    }

    public void CopyNostrPubkey() => _clipboard.SetText(_nostrService.NostrPubkey.Value ?? "");

    public void EditNostrPubkey() => _popupsStack.OpenPopup(new EditNostrPubkeyPopupController(_popupsStack, _jobRunner, _nostrService));

    public static void CopyVersionNumber() => SupportUtility.CopyVersionNumber();

    public static void CopyOrvaneVersion() => SupportUtility.CopyOrvaneVersion();

    public void CopyUserId() => SupportUtility.CopyUserId(_authControl.User.UserData.Value);


    private Task SignOutJob()
    {
        _authControl.SignOutUser();
        var done = new CommonAlertPopupController(_popupsStack);
        done.Setup(Text("settings_panel.sign_out_success_title"), Text("settings_panel.sign_out_success_description"), Text("settings_panel.close_game"), () =>
        {
            done.ClosePopup();
            _quit();
        }, "", null);
        done.SwallowBack();
        _popupsStack.OpenPopup(done);
        return Task.CompletedTask;
    }

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);
}
