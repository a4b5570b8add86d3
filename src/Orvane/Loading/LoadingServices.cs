/*
 * Gathers the configurations, services and platform clients of the start-up into one object, with
 * no logic of its own. Each property is required and init-only: an object initializer that leaves
 * one out does not compile, and a reference cannot be swapped afterwards, though the objects
 * behind them may still change state. Scene loading and the time-zone offset come as delegates, so
 * the code that uses them needs no direct tie to the engine or the system.
 */
using Orvane.Account;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Boosts;
using Orvane.Identities;
using Orvane.League;
using Orvane.Messaging;
using Orvane.Platform.Dependencies;
using Orvane.Platform.Installations;
using Orvane.Platform.Links;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Promotion;
using Orvane.Referrals;
using Orvane.Service;
using Orvane.Settings;
using Orvane.Storage;
using Orvane.Tournament;

namespace Orvane.Loading;

/// <summary>What the start-up jobs work with: the entry object's services and the platform's clients.</summary>
internal sealed class LoadingServices
{
    public required OrvaneConfig Config { get; init; }
    public required OrvanePrivateConfig PrivateConfig { get; init; }
    /// <summary>
    /// PrivacyController keeps the first-launch answer in an object of this type, as
    /// PrivacyPolicyAsked and HasConsentToShowPersonalizedAds.
    /// </summary>
    public required UserPrefs UserPrefs { get; init; }
    public required JobRunner JobRunner { get; init; }
    public required AuthControl AuthControl { get; init; }
    public required AccountService Accounts { get; init; }
    public required CloudMessagingService CloudMessaging { get; init; }
    public required RemoteConfig RemoteConfig { get; init; }
    public required StorageService Storage { get; init; }
    public required BootupAppChecker BootupChecker { get; init; }
    public required CloudAccount CloudAccount { get; init; }
    public required CloudProfile CloudProfile { get; init; }
    public required CloudSettings CloudSettings { get; init; }
    public required CloudTournament CloudTournament { get; init; }
    public required CloudPrizes CloudPrizes { get; init; }
    public required CloudBoosts CloudBoosts { get; init; }
    public required LeagueService Leagues { get; init; }
    public required SupportedGamesService SupportedGames { get; init; }
    public required ReferralService Referrals { get; init; }
    public required NostrService Nostr { get; init; }
    /// <summary>
    /// Typed as an interface, like the two clients below, so another implementation can be supplied
    /// without touching the users.
    /// </summary>
    public required IDependencyCheck Dependencies { get; init; }
    public required IDynamicLinks DynamicLinks { get; init; }
    public required IInstallations Installations { get; init; }
    public required NoConnectionHandler NoConnection { get; init; }
    /// <summary>
    /// Passed in rather than read from the system clock, so the creator decides which clock
    /// applies.
    /// </summary>
    public required TimeProvider Time { get; init; }

    /// <summary>Loads a scene by name, replacing the loading scene.</summary>
    public required Action<string> LoadScene { get; init; }

    /// <summary>The whole hours of the device's local time-zone offset now.</summary>
    public required Func<int> TimeZoneOffset { get; init; }
}
