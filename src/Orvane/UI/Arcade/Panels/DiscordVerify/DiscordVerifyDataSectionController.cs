/*
 * Supplies the ticket reward as ready-made text and a flag that says whether to show it, derived
 * from the profile's Discord verification state.
 */
using System.Globalization;
using Orvane.Core;
using Orvane.Profile;
using Orvane.UI.Arcade.Panels.Home;

namespace Orvane.UI.Arcade.Panels.DiscordVerify;

using Orvane.Reactive;

/// <summary>The tickets a Discord verification earns, shown until the player is verified.</summary>
public sealed class DiscordVerifyDataSectionController
{
    private readonly Variable<string> _ticketsForVerifyOnDiscord;

    public DiscordVerifyDataSectionController(CloudProfile cloudProfile, GameBootupConfig gameBootupConfig)
    {
        ArgumentNullException.ThrowIfNull(cloudProfile);
        ArgumentNullException.ThrowIfNull(gameBootupConfig);
        // Formatted once, at construction, with the current culture's digit grouping and no
        // decimals: 1500 reads "1,500" in US English.
        _ticketsForVerifyOnDiscord = new Variable<string>(string.Format(CultureInfo.CurrentCulture, "{0:N0}", gameBootupConfig.TicketsForVerifyOnDiscord));
        // The flag is the inverse of the verified state, so a profile change to verified hides the
        // tickets.
        CanDisplayTickets = cloudProfile.DiscordVerification.Map(d => !DiscordVerifySectionController.HasVerified(d));
    }

    public IObservable<bool> CanDisplayTickets { get; }

    public IReadableData<string> TicketsCount => _ticketsForVerifyOnDiscord;
}
