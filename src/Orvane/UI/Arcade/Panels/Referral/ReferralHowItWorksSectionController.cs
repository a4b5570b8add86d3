/*
 * Supplies the how-it-works texts, which the base class rebuilds through Lines whenever it
 * receives a referral reward, so the amounts in the third line follow the settings.
 */
using Orvane.Core;
using Orvane.Settings;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>The three lines on how referrals work.</summary>
public sealed class ReferralHowItWorksSectionController(CloudSettings cloudSettings, OrvaneConfig config) : ReferralNumberedLines(cloudSettings, config)
{
    public IReadableData<List<string>> HowItWorksRules => CurrentLines;

    /// <summary>
    /// List order is display order, as the section numbers the lines from 1. Placeholders must
    /// match the localized text exactly, case included, or they stay visible.
    /// </summary>
    protected override List<string> Lines(ReferralRewardData reward) =>
    [
        Text("referral_panel.how_it_works_one"),
        Text("referral_panel.how_it_works_two").Replace("{{gameName}}", GameName, StringComparison.Ordinal),
        Text("referral_panel.how_it_works_three")
            .Replace("{{ticketCount}}", Count(reward.TicketBonus), StringComparison.Ordinal)
            .Replace("{{rewardPercent}}", Plain(reward.SatsPercent), StringComparison.Ordinal)
            .Replace("{{days}}", Plain(reward.ClaimDays), StringComparison.Ordinal),
    ];
}
