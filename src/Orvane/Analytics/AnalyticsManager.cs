/*
 * Turns calls from the game and the SDK into analytics events with fixed names and parameter keys.
 * A logging method converts its arguments (flags to 1 or 0, lists to one string) and hands them to
 * OrvaneAnalytics.LogEvent, which writes a debug line and then sends the event behind a guard, so
 * a failing analytics sink does not reach the caller. The two cash-out events take a longer path
 * through LogClaimEvent, which also tells the host's plugin. The class keeps no state, so order
 * matters only inside LogClaimSats. The nested classes hold the strings that go out as parameter
 * names and values.
 */
namespace Orvane.Analytics;

using Orvane.Core;

/// <summary>
/// Every named product event with its parameters, in the order sent. Callers never spell an
/// event or a parameter name themselves.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>
    /// Both cash-out names go unchanged to the analytics service and to the host's plugin, so
    /// renaming one changes what both receive.
    /// </summary>
    public const string ClaimSatsWalletPouchEvent = "claim_sats_wallet_1";
    public const string ClaimSatsAnyWalletEvent = "claim_sats_any_wallet";
    /// <summary>
    /// Compared by exact, case-sensitive equality in LogClaimSats, so "Pouch" would not count as
    /// this wallet.
    /// </summary>
    public const string PouchWalletId = "pouch";

    /// <summary>
    /// Uses the single string overload of LogEvent, which sends a null value as an empty string.
    /// </summary>
    public static void LogScreenView(string screenName) =>
        OrvaneAnalytics.LogEvent("screen_view_panel", ParamName.ScreenName, screenName);

    /// <summary>
    /// Flag gives an int, which selects the numeric overload and is widened to long: true is logged
    /// as "allow=1", false as "allow=0".
    /// </summary>
    public static void LogAdTracking(bool allowTracking) =>
        OrvaneAnalytics.LogEvent("ad_tracking", ParamName.Allow, EventParameter.Flag(allowTracking));

    public static void LogTapExternalLink(string externalLinkName) =>
        OrvaneAnalytics.LogEvent("external_link", ParamName.LinkName, externalLinkName);

    /// <summary>
    /// The game ids travel as one comma-joined string: "a" and "b" become "a,b", and an empty
    /// sequence gives an empty string. The sequence must not be null, because string.Join runs
    /// before the guarded send and would throw to the caller. The cast to double selects the double
    /// overload of EventParameter, the type used for sats amounts; without it the value would go
    /// out as a long.
    /// </summary>
    public static void LogOrvaneInitialize(
        IEnumerable<string> installedGames,
        bool hasSupportedWallet,
        bool hasLightningWallet,
        bool enabledCloudMessaging,
        long satsToCollect) =>
        OrvaneAnalytics.LogEvent(
            "orvane_initialize",
            new EventParameter(ParamName.GameNames, string.Join(",", installedGames)),
            new EventParameter(ParamName.HasSupportedWallet, EventParameter.Flag(hasSupportedWallet)),
            new EventParameter(ParamName.HasLightningWallet, EventParameter.Flag(hasLightningWallet)),
            new EventParameter(ParamName.CloudMessaging, EventParameter.Flag(enabledCloudMessaging)),
            new EventParameter(ParamName.SatsToCollect, (double)satsToCollect));

    public static void LogChangeVantorId(string name) =>
        OrvaneAnalytics.LogEvent("change_vantor_user_name", ParamName.PlayerName, name);

    /// <summary>
    /// Sends the bare event; the key itself is not a parameter.
    /// </summary>
    public static void LogEditNostrPublicKey() => OrvaneAnalytics.LogEvent("edit_nostr_public_key");

    public static void LogTapCrossPromoLink(string currentGameId, string crossPromoGameId, bool hasGameInstalled) =>
        OrvaneAnalytics.LogEvent(
            "cross_promo_click",
            new EventParameter(ParamName.CurrentGame, currentGameId),
            new EventParameter(ParamName.CrossPromoGame, crossPromoGameId),
            new EventParameter(ParamName.CrossPromoGameInstalled, EventParameter.Flag(hasGameInstalled)));

    public static void LogSocialShare(string placement) =>
        OrvaneAnalytics.LogEvent("social_share", ParamName.Placement, placement);

    /// <summary>
    /// Carries the same three parameters as the click event, plus the player's answer as a 1 or 0
    /// flag.
    /// </summary>
    public static void LogCrossPromoPopup(string currentGameId, string crossPromoGameId, bool hasGameInstalled, bool allow) =>
        OrvaneAnalytics.LogEvent(
            "cross_promo_pop_up",
            new EventParameter(ParamName.CurrentGame, currentGameId),
            new EventParameter(ParamName.CrossPromoGame, crossPromoGameId),
            new EventParameter(ParamName.CrossPromoGameInstalled, EventParameter.Flag(hasGameInstalled)),
            new EventParameter(ParamName.Allow, EventParameter.Flag(allow)));

    /// <summary>
    /// The player started Discord verification. The connection code on screen is a live
    /// credential and is not sent.
    /// </summary>
    public static void LogDiscordVerify() => OrvaneAnalytics.LogEvent("discord_verify");

    /// <summary>A store purchase was delivered to the main API.</summary>
    public static void LogDeliverProduct(string productId) =>
        OrvaneAnalytics.LogEvent("deliver_product", ParamName.ProductId, productId);

    public static void LogCloudMessagingOptIn(bool allow, string location) =>
        OrvaneAnalytics.LogEvent(
            "cloud_messaging_opt_in",
            new EventParameter(ParamName.Allow, EventParameter.Flag(allow)),
            new EventParameter(ParamName.LocationInApp, location));

    public static void LogWalletDownload(string walletId, string placement) =>
        OrvaneAnalytics.LogEvent(
            "wallet_download",
            new EventParameter(ParamName.Wallet, walletId),
            new EventParameter(ParamName.Placement, placement));

    /// <summary>After a successful cash-out to the wallet "pouch"; also passed to the host's plugin when there is one.</summary>
    public static void LogClaimSatsWalletPouch(IOrvaneEventsPlugin? eventsPlugin) =>
        LogClaimEvent(ClaimSatsWalletPouchEvent, eventsPlugin);

    /// <summary>After every successful cash-out; also passed to the host's plugin when there is one.</summary>
    public static void LogClaimSatsWalletAny(IOrvaneEventsPlugin? eventsPlugin) =>
        LogClaimEvent(ClaimSatsAnyWalletEvent, eventsPlugin);

    /// <summary>The two cash-out events in their order: the pouch one only for that wallet, then the any-wallet one.</summary>
    public static void LogClaimSats(string walletId, IOrvaneEventsPlugin? eventsPlugin)
    {
        // A null or different wallet id skips only this event; the any-wallet event below still
        // follows.
        if (walletId == PouchWalletId)
        {
            LogClaimSatsWalletPouch(eventsPlugin);
        }

        // Outside the condition on purpose of the totals: a "pouch" cash-out logs two events, any
        // other wallet one, so adding the two counts together would count pouch cash-outs twice.
        LogClaimSatsWalletAny(eventsPlugin);
    }

    /// <summary>
    /// The sending order differs from the argument order: convertedFromAnon is third here but goes
    /// out fifth, after the wallet flags. The four bools are easily swapped without a compile
    /// error, so check positional callers such as AuthControl.LogSignIn. An anonymous sign-in, for
    /// example, sends service "anonymous", new_player 1 and converted_anonymous 0.
    /// </summary>
    public static void LogSignInAccount(
        string provider,
        bool isNewPlayer,
        bool convertedFromAnon,
        string signInLocation,
        bool hasSupportedWallet,
        bool hasLightningWallet) =>
        OrvaneAnalytics.LogEvent(
            "sign_in_vantor_account",
            new EventParameter(ParamName.Service, provider),
            new EventParameter(ParamName.NewPlayer, EventParameter.Flag(isNewPlayer)),
            new EventParameter(ParamName.HasSupportedWallet, EventParameter.Flag(hasSupportedWallet)),
            new EventParameter(ParamName.HasLightningWallet, EventParameter.Flag(hasLightningWallet)),
            new EventParameter(ParamName.ConvertedAnonymous, EventParameter.Flag(convertedFromAnon)),
            new EventParameter(ParamName.LocationInApp, signInLocation));

    /// <summary>
    /// AuthControl.SignOutUser calls this before signing out, while the current user's provider can
    /// still be read.
    /// </summary>
    public static void LogSignOutAccount(string provider) =>
        OrvaneAnalytics.LogEvent("sign_out_vantor_account", ParamName.Service, provider);

    /// <summary>
    /// AuthControl.DeleteUser calls this before it awaits the backend, so the event counts
    /// attempts, including deletions that are then refused.
    /// </summary>
    public static void LogDeleteAccount(string provider) =>
        OrvaneAnalytics.LogEvent("delete_account", ParamName.Service, provider);

    /// <summary>
    /// Analytics comes first and its sink failures are swallowed, so the plugin still gets the
    /// event when the analytics service fails. A null plugin is skipped.
    /// </summary>
    private static void LogClaimEvent(string name, IOrvaneEventsPlugin? eventsPlugin)
    {
        OrvaneAnalytics.LogEvent(name);
        eventsPlugin?.LogSingularEvent(name);
    }

    /// <summary>
    /// Several keys are shared between events: "allow" is used by three and "service" by sign-in,
    /// sign-out and deletion. Changing a value here changes all the events that use it.
    /// </summary>
    public static class ParamName
    {
        public const string ScreenName = "screen_name";
        public const string Allow = "allow";
        public const string LinkName = "link_name";
        public const string GameNames = "game_names";
        public const string HasSupportedWallet = "has_supported_wallet";
        public const string HasLightningWallet = "has_lightning_wallet";
        public const string CloudMessaging = "cloud_messaging";
        public const string SatsToCollect = "sats_to_collect";
        public const string PlayerName = "player_name";
        public const string CurrentGame = "current_game";
        public const string CrossPromoGame = "cross_promo_game";
        public const string CrossPromoGameInstalled = "cross_promo_game_installed";
        public const string Placement = "placement";
        public const string LocationInApp = "location_in_app";
        public const string Wallet = "wallet";
        public const string Service = "service";
        public const string NewPlayer = "new_player";
        public const string ConvertedAnonymous = "converted_anonymous";
        public const string ProductId = "product_id";
    }

    /// <summary>
    /// The logging methods take plain strings, so nothing enforces the values in this and the
    /// following classes.
    /// </summary>
    public static class ExternalLinkName
    {
        public const string SupportEmail = "support_email";
        public const string PrivacyPolicy = "privacy_policy";
        public const string Telegram = "telegram";
        public const string Discord = "discord";
        public const string Twitter = "twitter";
        public const string Facebook = "facebook";
        public const string TermsConditions = "terms_conditions";
    }

    public static class WalletPlacementName
    {
        public const string BtcRecommended = "btc_recommended";
        public const string Claim = "claim";
        public const string FiatRecommended = "fiat_recommended";
    }

    /// <summary>
    /// Not the full set of sign-in locations: AuthControl's development fallback sends its own
    /// "editor" value.
    /// </summary>
    public static class SignInLocation
    {
        public const string SignInPanel = "sign_in_panel";
        public const string CreateAccountPanel = "create_account_panel";
    }

    public static class SocialSharePlacement
    {
        public const string WonSats = "won_sats";
        public const string CashedOut = "cashed_out";
        public const string BoostedJackpot = "boosted_jackpot";
    }

    /// <summary>
    /// Opt-in locations share the "location_in_app" key with sign-in locations, so the event name
    /// is needed to tell them apart.
    /// </summary>
    public static class CloudMessagingLocation
    {
        public const string OrvaneFirstOpen = "orvane_first_open";
        public const string AfterSignup = "after_signup";
        public const string ApplicationResume = "application_resume";
    }
}
