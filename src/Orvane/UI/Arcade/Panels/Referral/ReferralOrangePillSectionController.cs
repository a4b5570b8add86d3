/*
 * Looks up the three orange-pill texts once, when constructed, and offers them as readable values
 * that the section can subscribe to like changing ones.
 */
using Orvane.Core;
using Orvane.Localization;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>The three fixed lines on orange pills.</summary>
public sealed class ReferralOrangePillSectionController
{
    public ReferralOrangePillSectionController(OrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        OrangePillOne = new Variable<string>(OrvaneStrings.Main.ForKey("referral_panel.orange_pill_one"));
        // The second line is the one with the game name filled in; the other two are shown as
        // localized.
        OrangePillTwo = new Variable<string>(OrvaneStrings.Main.ForKey("referral_panel.orange_pill_two").Replace("{{gameName}}", config.gameName, StringComparison.Ordinal));
        OrangePillThree = new Variable<string>(OrvaneStrings.Main.ForKey("referral_panel.orange_pill_three"));
    }

    public IReadableData<string> OrangePillOne { get; }
    public IReadableData<string> OrangePillTwo { get; }
    public IReadableData<string> OrangePillThree { get; }
}
