/*
 * Turns the player's referral statistics and the game's reward settings into display text for the
 * referral data section. The constructor derives each stream once from those two sources, so later
 * values flow through without further calls. Title, subtitle and quote pick one of two string keys
 * by HasReferrals, and the figures are formatted in the current culture.
 */
using System.Globalization;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Profile;
using Orvane.Settings;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>The referral figures of the player, or the offer before the first referral, with the quote that fits.</summary>
public sealed class ReferralDataSectionController
{
    private readonly Variable<string> _quoteAuthor = new(OrvaneStrings.Main.ForKey("referral_panel.data_section_quote_author"));

    public ReferralDataSectionController(CloudProfile cloudProfile, CloudSettings cloudSettings, OrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(cloudProfile);
        ArgumentNullException.ThrowIfNull(cloudSettings);
        ArgumentNullException.ThrowIfNull(config);
        var stats = cloudProfile.ReferralStats;
        var reward = cloudSettings.ReferralRewardData;
        // Must be assigned before Title, Subtitle and Quote, which are mapped from this property
        // and would find it null.
        HasReferrals = stats.Map(s => s.UsersReferred > 0);
        Title = HasReferrals.Map(has => OrvaneStrings.Main.ForKey(has ? "referral_panel.data_section_has_referral_title" : "referral_panel.data_section_no_referral_title"));
        // Only the subtitle for a player with referrals has the game name filled in; the other is
        // used as it stands.
        Subtitle = HasReferrals.Map(has => has
            ? OrvaneStrings.Main.ForKey("referral_panel.data_section_has_referral_subtitle").Replace("{{gameName}}", config.gameName, StringComparison.Ordinal)
            : OrvaneStrings.Main.ForKey("referral_panel.data_section_no_referral_subtitle"));
        Quote = HasReferrals.Map(has =>
            "\"" + OrvaneStrings.Main.ForKey(has ? "referral_panel.data_section_has_referral_quote" : "referral_panel.data_section_no_referral_quote") + "\"");
        // Grouped by thousands, so 1500 reads "1,500" in an English culture; the figures below use
        // plain "{0}" and would give "1500".
        TicketsCount = reward.Map(r => string.Format(CultureInfo.CurrentCulture, "{0:N0}", r.TicketBonus));
        // The setting is already in percent, not a fraction: 10 gives "10%".
        BonusPercent = reward.Map(r => string.Format(CultureInfo.CurrentCulture, "{0}%", r.SatsPercent));
        FriendsCount = stats.Map(s => string.Format(CultureInfo.CurrentCulture, "{0}", s.UsersReferred));
        OrangePilledCount = stats.Map(s => string.Format(CultureInfo.CurrentCulture, "{0}", s.OrangePilled));
        SatsEarned = stats.Map(s => string.Format(CultureInfo.CurrentCulture, "{0}", s.TotalWithdrawnSats));
    }

    public IObservable<bool> HasReferrals { get; }
    public IObservable<string> Title { get; }
    public IObservable<string> Subtitle { get; }
    public IObservable<string> TicketsCount { get; }
    public IObservable<string> BonusPercent { get; }
    public IObservable<string> FriendsCount { get; }
    public IObservable<string> OrangePilledCount { get; }
    public IObservable<string> SatsEarned { get; }
    public IObservable<string> Quote { get; }
    public IReadableData<string> QuoteAuthor => _quoteAuthor;
}
