using System.Numerics;
using Engine.Threading;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Referrals;
using Orvane.Settings;
using Orvane.Tournament;
using Orvane.UI.Popups;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>
/// The referral panel: the player's referral figures (or the offer before the first referral),
/// how it works, the orange pills of a player who has referred somebody, the rules, and the share
/// of the player's referral link. One share runs at a time; a link that cannot be had tells the
/// player in an alert. Main thread only.
/// </summary>
public sealed class ReferralPanelController : StandardHeaderPanelControllerBase
{
    public const string ScreenName = "panel_referral";
    public const float ReferralFooterPadding = 80;

    private readonly ReferralService _referralService;
    private readonly CloudProfile _cloudProfile;
    private readonly PopupsStack _popupsStack;
    private readonly Variable<bool> _isSharing = new(false);

    public ReferralPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, CloudProfile cloudProfile, CloudSettings cloudSettings, ReferralService referralService, OrvaneConfig config,
        PopupsStack popupsStack)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService)
    {
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        _referralService = referralService ?? throw new ArgumentNullException(nameof(referralService));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        DataSectionController = new ReferralDataSectionController(cloudProfile, cloudSettings, config);
        HowItWorksSectionController = new ReferralHowItWorksSectionController(cloudSettings, config);
        OrangePillSectionController = new ReferralOrangePillSectionController(config);
        RulesSectionController = new ReferralRulesSectionController(cloudSettings, config);
    }

    public ReferralDataSectionController DataSectionController { get; }

    public ReferralHowItWorksSectionController HowItWorksSectionController { get; }

    public ReferralOrangePillSectionController OrangePillSectionController { get; }

    public ReferralRulesSectionController RulesSectionController { get; }

    public override ArcadePanelType PanelType => ArcadePanelType.Referral;

    public override string PanelName => ScreenName;

    /// <summary>Whether the player has referred anybody, as the profile says now.</summary>
    public bool HasReferrals => _cloudProfile.ReferralStats.Value.UsersReferred > 0;

    /// <summary>True while a share's request runs; the share button takes no taps then.</summary>
    public IReadableData<bool> IsSharing => _isSharing;

    /// <summary>Asks for the player's referral link and shares it; ignored while a share runs.</summary>
    public async Task ShareReferralCode(Vector2 position)
    {
        if (_isSharing.Value || IsDisposed)
            return;
        _isSharing.Value = true;
        try
        {
            var response = await _referralService.GetOrGenerateReferralCode();
            if (response.status == 200 && response.data?.referralUrl is { Length: > 0 } url)
            {
                SharePlugin.ShareMessage(url, position);
                return;
            }
            TLog.Error("No referral link to share, status: " + response.status + ", message: " + response.msg);
            OrvaneAnalytics.ReportUnexpectedState("Referral link refused, status: " + response.status);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error("The referral link could not be fetched: " + e.Message);
            OrvaneAnalytics.LogException(e);
        }
        finally
        {
            _isSharing.Value = false;
        }
        if (!IsDisposed)
            ShowShareError();
    }

    private void ShowShareError()
    {
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(OrvaneStrings.Main.ForKey("referral_panel.share_error_title"), OrvaneStrings.Main.ForKey("referral_panel.share_error_message"),
            OrvaneStrings.Main.ForKey("referral_panel.share_error_ok"), alert.ClosePopup, "", null);
        _popupsStack.OpenPopup(alert);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        HowItWorksSectionController.Dispose();
        RulesSectionController.Dispose();
    }
}
