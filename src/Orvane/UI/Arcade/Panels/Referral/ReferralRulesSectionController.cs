/*
 * Fills the placeholders of localized rule texts with a referral reward's ticket bonus and claim
 * days and with the game's name, giving one string per rule in display order.
 */
using Orvane.Core;
using Orvane.Settings;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>The five referral rules.</summary>
public sealed class ReferralRulesSectionController(CloudSettings cloudSettings, OrvaneConfig config) : ReferralNumberedLines(cloudSettings, config)
{
    public IReadableData<List<string>> ReferralRules => CurrentLines;

    /// <summary>
    /// Replacement is ordinal and leaves a text without the exact token unchanged, so a mistyped
    /// placeholder would reach the player as raw braces.
    /// </summary>
    protected override List<string> Lines(ReferralRewardData reward) =>
    [
        Text("referral_panel.rule_one").Replace("{{ticketCount}}", Count(reward.TicketBonus), StringComparison.Ordinal),
        Text("referral_panel.rule_two").Replace("{{days}}", Plain(reward.ClaimDays), StringComparison.Ordinal),
        Text("referral_panel.rule_three").Replace("{{gameName}}", GameName, StringComparison.Ordinal),
        Text("referral_panel.rule_four").Replace("{{gameName}}", GameName, StringComparison.Ordinal),
        Text("referral_panel.rule_five"),
    ];
}
