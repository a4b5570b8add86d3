namespace Orvane.Core;

using Orvane.Core.Boot;
using Orvane.Core.Data;
using Orvane.Reactive;

/// <summary>
/// Feature flags and promotion settings delivered by the boot check; at their defaults until
/// then. The three readable values are re-assigned on every load, so subscribers see the
/// loaded values; the others are plain properties.
/// </summary>
/// <remarks>Every date here is Unix milliseconds.</remarks>
public sealed class GameBootupConfig
{
    public const int DefaultVerifyOnDiscordTickets = 1000;

    /// <summary>2000-01-01 00:00 UTC: the default cease date of legacy anonymous accounts.</summary>
    public static readonly DateTime LegacyPastDate = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly Variable<bool> _allowUnverifiedMode = new(false);
    private readonly Variable<long> _legacyAnonCeaseDate = new(TimeUtility.ToUnixTimeMs(LegacyPastDate));
    private readonly Variable<bool> _allowAnonymous = new(false);

    /// <summary>The whole "gameBootupConfig" object; the game reads its own keys from it.</summary>
    public DataObject Data { get; private set; } = new();

    public IReadableData<bool> AllowUnverifiedMode => _allowUnverifiedMode;

    /// <summary>Anonymous accounts created at or after this moment (Unix ms) count as unverified.</summary>
    public IReadableData<long> LegacyAnonCeaseDate => _legacyAnonCeaseDate;

    public IReadableData<bool> AllowAnonymous => _allowAnonymous;

    public bool CanVerifyOnDiscord { get; private set; }

    public string DiscordVerifyUrl { get; private set; } = "";

    public int TicketsForVerifyOnDiscord { get; private set; } = DefaultVerifyOnDiscordTickets;

    public bool HasJackpots { get; private set; }

    public bool HasBoosts { get; private set; }

    public bool HasLeagues { get; private set; }

    public bool HasNostr { get; private set; }

    /// <summary>The "gamePromotion" object (empty when absent), from which the game promotion is built.</summary>
    public DataObject GamePromotionData { get; private set; } = new();

    /// <summary>The "bannerPromotion" object (empty when absent), from which the banner promotion is built.</summary>
    public DataObject BannerPromotionData { get; private set; } = new();

    /// <summary>
    /// Reads the boot answer's "gameBootupConfig" with the data-object readers: a missing key
    /// gives its default, a key of the wrong type fails the load with a
    /// <see cref="FormatException"/> before anything is changed.
    /// </summary>
    public void Load(AppCheckerData appData)
    {
        ArgumentNullException.ThrowIfNull(appData);
        var data = new DataObject(appData.GameBootupConfig);
        var allowUnverified = data.OptionalBool("allowUnverifiedMode") ?? false;
        var ceaseDate = data.OptionalLong("legacyAnonCeaseTimestamp") ?? TimeUtility.ToUnixTimeMs(LegacyPastDate);
        var allowAnonymous = data.OptionalBool("allowAnonymousGoogle") ?? false;
        var canVerifyOnDiscord = data.OptionalBool("canVerifyOnDiscord") ?? false;
        var discordVerifyUrl = data.OptionalString("discordVerifyUrl") ?? "";
        var ticketsForVerify = data.OptionalInt("ticketsForVerifyOnDiscord") ?? DefaultVerifyOnDiscordTickets;
        var hasJackpots = data.OptionalBool("hasJackpots") ?? false;
        var hasBoosts = data.OptionalBool("hasBoosts") ?? false;
        var hasLeagues = data.OptionalBool("hasLeagues") ?? false;
        var hasNostr = data.OptionalBool("hasNostr") ?? false;
        var gamePromotion = data.OptionalChild("gamePromotion") ?? new DataObject();
        var bannerPromotion = data.OptionalChild("bannerPromotion") ?? new DataObject();

        Data = data;
        CanVerifyOnDiscord = canVerifyOnDiscord;
        DiscordVerifyUrl = discordVerifyUrl;
        TicketsForVerifyOnDiscord = ticketsForVerify;
        HasJackpots = hasJackpots;
        HasBoosts = hasBoosts;
        HasLeagues = hasLeagues;
        HasNostr = hasNostr;
        GamePromotionData = gamePromotion;
        BannerPromotionData = bannerPromotion;
        _allowUnverifiedMode.Value = allowUnverified;
        _legacyAnonCeaseDate.Value = ceaseDate;
        _allowAnonymous.Value = allowAnonymous;
    }
}
