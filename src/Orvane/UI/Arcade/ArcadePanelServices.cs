using Orvane.Account;
using Orvane.Auth;
using Orvane.Boosts;
using Orvane.Claim;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Identities;
using Orvane.League;
using Orvane.Media;
using Orvane.Messaging;
using Orvane.Notifications;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Promotion;
using Orvane.Referrals;
using Orvane.Service;
using Orvane.Settings;
using Orvane.Shop;
using Orvane.Terms;
using Orvane.Tournament;
using Orvane.UI.Alerts;
using Orvane.UI.Popups;
using Orvane.UI.Share;

namespace Orvane.UI.Arcade;

/// <summary>
/// The services the arcade's panel stack hands to the panel controllers it builds, shared and not
/// owned. A service left out is skipped where the stack uses it itself (live listening), and a
/// panel that needs it is refused.
/// </summary>
public sealed record ArcadePanelServices
{
    public RequestDispatcher? RequestDispatcher { get; init; }
    public JobRunner? JobRunner { get; init; }
    public OrvaneConfig? Config { get; init; }
    public GameBootupConfig? GameBootupConfig { get; init; }
    public RemoteConfig? RemoteConfig { get; init; }
    public AuthControl? AuthControl { get; init; }
    public AccountService? AccountService { get; init; }
    public UserPrefs? UserPrefs { get; init; }
    public CloudProfile? CloudProfile { get; init; }
    public CloudTournament? CloudTournament { get; init; }
    public CloudPrizes? CloudPrizes { get; init; }
    public CloudBoosts? CloudBoosts { get; init; }
    public CloudSettings? CloudSettings { get; init; }
    public CloudMessagingService? CloudMessagingService { get; init; }
    public PopupsStack? PopupsStack { get; init; }
    public ClaimService? ClaimService { get; init; }
    public TermsConditionsService? TermsConditionsService { get; init; }
    public SupportedGamesService? SupportedGamesService { get; init; }
    public ReferralService? ReferralService { get; init; }
    public DiscordVerifyService? DiscordVerifyService { get; init; }
    public GameStoreService? GameStoreService { get; init; }
    public ScreenshotController? ScreenshotController { get; init; }
    public LocalNotificationControl? LocalNotificationControl { get; init; }
    public FatalErrorController? FatalErrorController { get; init; }
    public TickerProvider? TickerProvider { get; init; }
    public LeagueService? LeagueService { get; init; }
    public MediaNetworkControl? MediaNetworkControl { get; init; }
    public NostrService? NostrService { get; init; }
    public ServiceEndpoints? Endpoints { get; init; }

    /// <summary>The application, which a panel quits when the player must restart on another account.</summary>
    public Engine.Device.Application? Application { get; init; }
}
