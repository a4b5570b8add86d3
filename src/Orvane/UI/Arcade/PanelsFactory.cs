using Engine;
using Orvane.Core;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Panels.Account;
using Orvane.UI.Arcade.Panels.Settings;
using Orvane.UI.Arcade.Panels.Boosts;
using Orvane.UI.Arcade.Panels.Claim;
using Orvane.UI.Arcade.Panels.DailyDraw;
using Orvane.UI.Arcade.Panels.DiscordVerify;
using Orvane.UI.Arcade.Panels.Home;
using Orvane.UI.Arcade.Panels.Prizes;
using Orvane.UI.Arcade.Panels.Referral;
using Orvane.UI.Arcade.Panels.TermsConditions;

namespace Orvane.UI.Arcade;

/// <summary>
/// The arcade's panel views by the type of their controller. A panel whose screen is not built yet
/// has no entry, and its opener refuses it before any controller exists.
/// </summary>
public static class PanelsFactory
{
    public const string UndefinedControllerMessage = "Error: Undefined panel controller";

    private static readonly Dictionary<Type, Func<Transform, ArcadePanelView>> s_templates = new()
    {
        [typeof(HomePanelController)] = HomePanel.Create,
        [typeof(TermsConditionsPanelController)] = TermsConditionsPanel.Create,
        [typeof(DiscordVerifyPanelController)] = DiscordVerifyPanel.Create,
        [typeof(ReferralPanelController)] = ReferralPanel.Create,
        [typeof(AccountPanelController)] = AccountPanel.Create,
        [typeof(AnonSupportPanelController)] = AnonSupportPanel.Create,
        [typeof(SettingsPanelController)] = SettingsPanel.Create,
        [typeof(LeaguePanelController)] = LeaguePanel.Create,
        [typeof(AboutLeaguesPanelController)] = AboutLeaguesPanel.Create,
        [typeof(DailyDrawPanelController)] = DailyDrawPanel.Create,
        [typeof(BoostsPanelController)] = BoostsPanel.Create,
        [typeof(ClaimPanelController)] = ClaimPanel.Create,
        [typeof(PrizesPanelController)] = PrizesPanel.Create,
    };

    public static bool HasView(Type controllerType) => s_templates.ContainsKey(controllerType);

    /// <summary>
    /// Builds the view of <paramref name="controller"/> under <paramref name="parent"/> and binds it;
    /// null (and the error logged) for a null controller or one without a view.
    /// </summary>
    public static ArcadePanelView? CreatePanel(PanelControllerBase? controller, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (controller is null || !s_templates.TryGetValue(controller.GetType(), out var template))
        {
            TLog.Error(UndefinedControllerMessage);
            return null;
        }
        var view = parent.GameObject.Runtime.Instantiate(template, parent);
        view.Setup(controller);
        return view;
    }
}
