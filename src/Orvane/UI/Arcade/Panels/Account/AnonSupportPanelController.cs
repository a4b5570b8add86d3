using Orvane.Auth;
using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Tournament;

namespace Orvane.UI.Arcade.Panels.Account;

using Orvane.Reactive;

/// <summary>
/// Support for a player without an account: the versions and the user id with copy buttons, the
/// privacy page and the community links, under a standard header. Main thread only.
/// </summary>
public sealed class AnonSupportPanelController : StandardHeaderPanelControllerBase
{
    public const string ScreenName = "panel_anon_support";
    public const string TitleKey = "anon_support_panel.support_title";

    private readonly AuthControl _authControl;

    public AnonSupportPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService, OrvaneStrings.Main.ForKey(TitleKey))
    {
        _authControl = authControl;
    }

    public override ArcadePanelType PanelType => ArcadePanelType.AnonSupport;

    public override string PanelName => ScreenName;

    /// <summary>The user id while signed in, else the empty text.</summary>
    public IObservable<string> UserId => _authControl.User.SignedInUserId;

    public static string VersionNumber => OrvaneContext.Current.AppVersion;

    public static string EngineVersion => SupportUtility.OrvaneVersion;

    public static void CopyVersionNumber() => SupportUtility.CopyVersionNumber();

    public static void CopyOrvaneVersion() => SupportUtility.CopyOrvaneVersion();

    public void CopyUserId() => SupportUtility.CopyUserId(_authControl.User.UserData.Value);

    public static void ShowPrivacyPolicy() => SupportUtility.OpenPrivacyPolicy();

    public static void OpenTelegram() => SupportUtility.OpenTelegram();

    public static void OpenDiscord() => SupportUtility.OpenDiscord();

    public static void OpenTwitter() => SupportUtility.OpenTwitter();

    public static void OpenFacebook() => SupportUtility.OpenFacebook();

}
