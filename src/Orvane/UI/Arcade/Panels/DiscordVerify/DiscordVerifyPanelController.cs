using Engine.Device;
using Engine.Threading;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Identities;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Tournament;
using Orvane.UI.Popups;

namespace Orvane.UI.Arcade.Panels.DiscordVerify;

using Orvane.Reactive;

/// <summary>
/// The Discord verification panel: the tickets a verification earns, the rules with the player's
/// connection code between the first two, and the button to the community server's verification
/// address. Every opening asks the server for a new code; a code that cannot be had (a refusal or
/// a failed request) shows the panel's error alert. The header's back button clears the code, the
/// verify button and the back key leave it. Main thread only.
/// </summary>
public sealed class DiscordVerifyPanelController : StandardHeaderPanelControllerBase
{
    public const string ScreenName = "panel_discord_verify";
    public const float DiscordVerifyFooterPadding = 80;

    private readonly PopupsStack _popupsStack;
    private readonly DiscordVerifyService _discordVerifyService;
    private readonly GameBootupConfig _gameBootupConfig;
    private readonly Func<string, bool> _openUrl;

    /// <param name="clipboard">The system clipboard the code is copied to.</param>
    /// <param name="openUrl">The app's allow-listed link opener.</param>
    public DiscordVerifyPanelController(ArcadeFactoryStack factoryStack, PopupsStack popupsStack, AuthControl authControl, CloudPrizes cloudPrizes,
        CloudProfile cloudProfile, CloudTournament cloudTournament, LeagueService leagueService, DiscordVerifyService discordVerifyService,
        GameBootupConfig gameBootupConfig, OrvaneConfig config, IClipboard clipboard, Func<string, bool> openUrl)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService)
    {
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _discordVerifyService = discordVerifyService ?? throw new ArgumentNullException(nameof(discordVerifyService));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        _openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));
        DataSectionController = new DiscordVerifyDataSectionController(cloudProfile, gameBootupConfig);
        RulesSectionController = new DiscordVerifyRulesSectionController(discordVerifyService, cloudProfile, config, gameBootupConfig, clipboard);
        GenerateVerificationCode().Forget();
    }

    public DiscordVerifyDataSectionController DataSectionController { get; }

    public DiscordVerifyRulesSectionController RulesSectionController { get; }

    public override ArcadePanelType PanelType => ArcadePanelType.DiscordVerify;

    public override string PanelName => ScreenName;

    public IObservable<bool> HasVerificationCode => _discordVerifyService.HasVerificationCode;

    /// <summary>Closes the panel (the code stays) and opens the verification address, in the Discord app when one is installed.</summary>
    public void VerifyOnDiscord()
    {
        RequestClosePanel();
        if (string.IsNullOrEmpty(_gameBootupConfig.DiscordVerifyUrl))
        {
            SupportUtility.OpenDiscord();
            return;
        }
        AnalyticsManager.LogDiscordVerify();
        var prefix = UtilityPlugin.CanOpenUrl("discord://") ? "discord:" : "https:";
        if (!_openUrl(prefix + "//" + _gameBootupConfig.DiscordVerifyUrl))
            TLog.Warning("The Discord verification address was not opened");
    }

    /// <summary>Asks for a new code; a refusal or a failed request opens the error alert, and the panel stays open.</summary>
    public async Task GenerateVerificationCode()
    {
        try
        {
            var response = await _discordVerifyService.GenerateVerificationCode();
            if (response.status == 200 && response.data?.connectionCode is { Length: > 0 })
                return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error("No Discord verification code: " + e.Message);
            OrvaneAnalytics.LogException(e);
        }
        if (IsDisposed)
            return;
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(OrvaneStrings.Main.ForKey("discord_verify_panel.error_title"), OrvaneStrings.Main.ForKey("discord_verify_panel.error_message"),
            OrvaneStrings.Main.ForKey("discord_verify_panel.error_ok"), alert.ClosePopup, "", null);
        _popupsStack.OpenPopup(alert);
    }

    /// <summary>The header's back button also drops the code, which the verify button keeps for pasting.</summary>
    protected override void CloseFromHeader()
    {
        RequestClosePanel();
        _discordVerifyService.ClearVerificationCode();
    }
}
