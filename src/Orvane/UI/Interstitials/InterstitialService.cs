/*
 * Turns three events (first main scene load, cash-out, boost purchase) into full-screen cards. A
 * Display method gathers the texts, and for every card but the promotion first awaits a download
 * link; an Open method then wraps the controller's creation in a function for Open. Open destroys
 * the current card and asks the bound factory for a view, and the factory calls back
 * InterstitialOpened, which makes the card current and raises IsShowing. InterstitialHasClosed
 * undoes both. Because the link is awaited, a card can appear well after its event and replace
 * whatever is showing by then.
 */
using System.Globalization;
using Engine.Threading;
using Orvane.Account;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Boosts;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Promotion;
using Orvane.Referrals;
using Orvane.Review;
using Orvane.Service;
using Orvane.Settings;
using Orvane.Shop;
using Orvane.Tournament;
using Orvane.UI.Arcade;
using Orvane.UI.Icons;
using Orvane.UI.Popups;
using Orvane.UI.Share;

namespace Orvane.UI.Interstitials;

using Orvane.Reactive;

/// <summary>
/// Decides when a full-screen interstitial is shown and keeps at most one on the screen: at the
/// first load of the main scene (a game promotion, or the latest prize won), after a successful
/// cash-out (the share card) and after a boost purchase. The newest card always replaces the one
/// before, at once. While no view factory is bound, every card asked for is dropped. Main thread only.
/// </summary>
public sealed class InterstitialService : INavigateBack, IDisposable
{
    /// <summary>The maker's web site: the download link when no referral link can be had.</summary>
    public const string DefaultWebsiteUrl = "https://zudurirovor.example.com/";

    /// <summary>
    /// The random pick takes its range from this array's length, so a key added here joins the draw
    /// with no other change.
    /// </summary>
    private static readonly string[] s_shareSubtitleKeys =
    [
        "interstitial_alert.share_subtitle_a", "interstitial_alert.share_subtitle_b", "interstitial_alert.share_subtitle_c", "interstitial_alert.share_subtitle_d",
        "interstitial_alert.share_subtitle_e", "interstitial_alert.share_subtitle_f", "interstitial_alert.share_subtitle_g", "interstitial_alert.share_subtitle_h",
    ];

    private readonly ReferralService _referralService;
    private readonly ScreenshotController _screenshotController;
    private readonly OrvaneConfig _config;
    private readonly UserPrefs _userPrefs;
    private readonly GameBootupConfig _gameBootupConfig;
    private readonly RemoteConfig _remoteConfig;
    private readonly AuthControl _authControl;
    private readonly CloudAccount _cloudAccount;
    private readonly CloudSettings _cloudSettings;
    private readonly CloudPrizes _cloudPrizes;
    private readonly CloudBoosts _cloudBoosts;
    private readonly ReviewService _reviewService;
    private readonly PopupsStack _popupsStack;
    private readonly Action<ArcadePanelType> _openVantorPanel;
    private readonly Func<string, bool> _openUrl;
    /// <summary>
    /// Holds the cash-out subscription made in the constructor so that Dispose can end it.
    /// </summary>
    private readonly SubscriptionGroup _subscriptionGroup = new();
    /// <summary>
    /// Moves together with _currentInterstitialController: InterstitialOpened sets both and
    /// InterstitialHasClosed clears both. Code that changes one must change the other.
    /// </summary>
    private readonly Variable<bool> _isShowing = new(false);
    /// <summary>
    /// Set at the first main scene load and not reset, so later loads in this service's lifetime
    /// show nothing.
    /// </summary>
    private bool _gameFirstShown;
    /// <summary>
    /// Holds a card from InterstitialOpened until InterstitialHasClosed is called with that same
    /// controller.
    /// </summary>
    private InterstitialControllerBase? _currentInterstitialController;

    /// <param name="popupsStack">where a failed choice on a card is told</param>
    /// <param name="openVantorPanel">opens the arcade at a panel kind (the entry object's)</param>
    /// <param name="openUrl">opens a link with the system</param>
    public InterstitialService(ReferralService referralService, ScreenshotController screenshotController, OrvaneConfig config, UserPrefs userPrefs,
        GameBootupConfig gameBootupConfig, RemoteConfig remoteConfig, AuthControl authControl, CloudAccount cloudAccount, CloudSettings cloudSettings,
        CloudProfile cloudProfile, CloudPrizes cloudPrizes, CloudTournament cloudTournament, CloudBoosts cloudBoosts, ReviewService reviewService,
        PopupsStack popupsStack, Action<ArcadePanelType> openVantorPanel, Func<string, bool> openUrl)
    {
        _referralService = referralService ?? throw new ArgumentNullException(nameof(referralService));
        _screenshotController = screenshotController ?? throw new ArgumentNullException(nameof(screenshotController));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        _remoteConfig = remoteConfig ?? throw new ArgumentNullException(nameof(remoteConfig));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _cloudAccount = cloudAccount ?? throw new ArgumentNullException(nameof(cloudAccount));
        _cloudSettings = cloudSettings ?? throw new ArgumentNullException(nameof(cloudSettings));
        ArgumentNullException.ThrowIfNull(cloudProfile);
        _cloudPrizes = cloudPrizes ?? throw new ArgumentNullException(nameof(cloudPrizes));
        ArgumentNullException.ThrowIfNull(cloudTournament);
        _cloudBoosts = cloudBoosts ?? throw new ArgumentNullException(nameof(cloudBoosts));
        _reviewService = reviewService ?? throw new ArgumentNullException(nameof(reviewService));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _openVantorPanel = openVantorPanel ?? throw new ArgumentNullException(nameof(openVantorPanel));
        _openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));
        // Subscribed last, once every argument has been checked, so a constructor that throws
        // leaves no handler behind on the observer.
        cloudPrizes.TransactionObserver.CashOutSuccessTrigger.Subscribe(PrizeClaimed).AddTo(_subscriptionGroup);
    }

    /// <summary>The view factory; set and cleared by the factory itself.</summary>
    public IInterstitialsFactory? InterstitialsFactory { get; set; }

    /// <summary>Whether an interstitial is on the screen.</summary>
    public IReadableData<bool> IsShowing => _isShowing;

    /// <summary>The card on the screen, if any.</summary>
    public InterstitialControllerBase? CurrentInterstitialController => _currentInterstitialController;

    /// <summary>The link shared when referrals are off or the referral service cannot give one.</summary>
    public string WebsiteUrl { get; init; } = DefaultWebsiteUrl;

    /// <summary>The first load of the main scene in a run decides, once, whether a promotion or the latest prize won is shown.</summary>
    public void SceneLoaded(string sceneName)
    {
        // Loading another scene returns before the flag is set, so it does not use up the one
        // chance.
        if (sceneName != _config.mainGameSceneName || _gameFirstShown)
            return;
        _gameFirstShown = true;

        // The promotion is tried first. When it is shown, the method returns without touching the
        // stored reward id, so the waiting prize is still unannounced and can have its card in a
        // later run.
        var promotion = GamePromotionConfig.FromData(_gameBootupConfig.GamePromotionData);
        if (promotion.EnablePromotion && ShouldShowPromotion(promotion, out var installed, out var timeRemaining))
        {
            DisplayGamePromotionInterstitial(promotion, installed, timeRemaining);
            // ShouldShowPromotion refuses an id marked here, so a promotion already offered gives
            // way to the prize branch below.
            _userPrefs.SetShownGamePromotionId(promotion.PromotionId, true);
            return;
        }

        // Reward ids are compared with the last one announced: if the stored id equals that of the
        // latest prize, nothing opens, while a different id gets a card. Having no prize at all
        // also ends here.
        if (_cloudPrizes.LatestPrizeWon is not { } prize || prize.RewardId == _userPrefs.LastInterstitialAlertRewardId)
            return;
        // Stored before the display starts, because the card opens only after an awaited link
        // request and the same reward must not be announced twice.
        _userPrefs.LastInterstitialAlertRewardId = prize.RewardId;
        // The task is not awaited, so SceneLoaded can return before the card is on the screen.
        DisplayClaimInterstitial(prize.SatsValue).Forget();
    }

    /// <summary>The thank-you card, for a signed-in buyer while the jackpot can still grow.</summary>
    public void BoostPurchaseMade(string eventId, ShopService.DeliverProductBoostData boostData)
    {
        ArgumentNullException.ThrowIfNull(boostData);
        // One failing condition is enough to skip the card: jackpots off, boosts off, jackpot at
        // its maximum, or an anonymous user. The jackpot and user values are read at this moment
        // and not checked again after the link has been awaited.
        if (!_gameBootupConfig.HasJackpots || !_gameBootupConfig.HasBoosts || _cloudBoosts.JackpotMaxReached.Value || _authControl.User.IsAnonymous.Value)
            return;
        DisplayPurchaseInterstitial(eventId, boostData).Forget();
    }

    /// <summary>A cash-out succeeded: the share card for its sats.</summary>
    public void PrizeClaimed(long satsClaimed) => DisplayShareInterstitial(satsClaimed).Forget();

    /// <summary>The back key: starts the animated close of the card on the screen; false when there is none.</summary>
    public bool RequestNavigateBack()
    {
        if (_currentInterstitialController is not { } current)
            return false;
        // False asks for the animated close. The card stays current until InterstitialHasClosed is
        // called for it.
        current.DestroyInterstitial(false);
        return true;
    }

    /// <summary>The factory built <paramref name="controller"/>'s view: it becomes current and animates in.</summary>
    public void InterstitialOpened(InterstitialControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // The factory calls this after the popup has been set up with the controller, so the view
        // is already bound when the animation begins.
        controller.InterstitialAnimation.Forward();
        // Assigned before the flag rises, so an observer of IsShowing that reads
        // CurrentInterstitialController finds the new card.
        _currentInterstitialController = controller;
        _isShowing.Value = true;
    }

    /// <summary>
    /// Needs finished metadata: nothing is awaited from here on, so the old card goes and the new
    /// one is built within this call.
    /// </summary>
    public void OpenPromoInterstitial(PromoInterstitialMetadata metadata) =>
        Open(() => new PromoInterstitialController(this, _config, metadata, _openUrl));

    /// <summary>
    /// Takes the same metadata type as the share card, but its controller gets the cloud settings
    /// and the arcade opener where the share card's gets the review service.
    /// </summary>
    public void OpenClaimInterstitial(ShareInterstitialMetadata metadata) =>
        Open(() => new ClaimInterstitialController(this, metadata, _screenshotController, _cloudSettings, _openVantorPanel));

    public void OpenShareInterstitial(ShareInterstitialMetadata metadata) =>
        Open(() => new ShareInterstitialController(this, metadata, _screenshotController, _reviewService));

    /// <summary>
    /// The two ids are not shown on the card; the controller sends them with the buyer's answer
    /// about being named.
    /// </summary>
    public void OpenPurchaseInterstitial(string eventId, string boostId, PurchaseInterstitialMetadata metadata) =>
        Open(() => new PurchaseInterstitialController(this, metadata, eventId, boostId, _screenshotController, _cloudBoosts, _popupsStack, _openVantorPanel));

    /// <summary>
    /// Works on the controller it is given, whether or not that is the current card, so a card can
    /// ask for its own close after it has been replaced.
    /// </summary>
    public void RequestCloseInterstitial(InterstitialControllerBase controller, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.DestroyInterstitial(immediate);
    }

    /// <summary><paramref name="controller"/> has ended: it is no longer current (an older card's end leaves a newer one current).</summary>
    public void InterstitialHasClosed(InterstitialControllerBase controller)
    {
        if (_currentInterstitialController != controller)
            return;
        // Cleared before the flag falls, so an observer of IsShowing does not find the ended card
        // still current.
        _currentInterstitialController = null;
        _isShowing.Value = false;
    }

    /// <summary>Removes the card on the screen at once, if any.</summary>
    public void ClearCurrentInterstitial() => _currentInterstitialController?.DestroyInterstitial(true);

    /// <summary>
    /// Chooses each text from the installed or the new variant by one flag, which also goes into
    /// the metadata so that the button's action agrees with its label. Header, title and subtitle
    /// come from the promotion's own configuration; the button label alone comes from the game's
    /// string table.
    /// </summary>
    public void DisplayGamePromotionInterstitial(GamePromotionConfig gamePromoConfig, bool hasInstalledGame, TimeSpan timeRemaining)
    {
        // The remaining time is written into this text once, when the card opens, so it does not
        // count down while the card is showing.
        var subtitle = hasInstalledGame ? gamePromoConfig.SubtitleInstalled : gamePromoConfig.SubtitleNew;
        var buttonKey = hasInstalledGame ? "interstitial_alert.play" : "interstitial_alert.download";
        OpenPromoInterstitial(new PromoInterstitialMetadata
        {
            Header = hasInstalledGame ? gamePromoConfig.HeaderInstalled : gamePromoConfig.HeaderNew,
            Title = hasInstalledGame ? gamePromoConfig.TitleInstalled : gamePromoConfig.TitleNew,
            Subtitle = subtitle.Replace("{{timeRemaining}}", TimeUtility.TimeSpanToString(timeRemaining), StringComparison.Ordinal),
            ButtonLabel = Text(buttonKey).Replace("{{gameName}}", SupportedGamesService.GameNameFromId(gamePromoConfig.GameId), StringComparison.Ordinal),
            SecondarySprite = DrawnIcons.BitcoinParticle,
            HasInstalledGame = hasInstalledGame,
            GamePromotion = gamePromoConfig,
        });
    }

    /// <summary>
    /// Opens the card only after its metadata, including the awaited link, is ready. Until then a
    /// card already on the screen stays there.
    /// </summary>
    public async Task DisplayClaimInterstitial(long satsValue)
    {
        // The first pair of keys titles the card and the second titles the shared screenshot; in
        // each pair the first key is for exactly one sat. False means that closing this card asks
        // for no review.
        var metadata = await ShareMetadata(satsValue,
            ("interstitial_alert.claim_interstitial_title_one", "interstitial_alert.claim_interstitial_title_amount"),
            ("interstitial_alert.claim_interstitial_screenshot_one", "interstitial_alert.claim_interstitial_screenshot_amount"), false);
        OpenClaimInterstitial(metadata);
    }

    public async Task DisplayShareInterstitial(long satsClaimed)
    {
        // Built as for the claim card, but with its own titles, and with true so that the metadata
        // asks for a review on close.
        var metadata = await ShareMetadata(satsClaimed,
            ("interstitial_alert.share_interstitial_title_one", "interstitial_alert.share_interstitial_title_amount"),
            ("interstitial_alert.share_interstitial_screenshot_one", "interstitial_alert.share_interstitial_screenshot_amount"), true);
        OpenShareInterstitial(metadata);
    }

    public async Task DisplayPurchaseInterstitial(string eventId, ShopService.DeliverProductBoostData boostData)
    {
        ArgumentNullException.ThrowIfNull(boostData);
        // Awaited first because the link is part of the share message below. A failed referral
        // request yields the web site instead of an exception, so it does not stop the card.
        var downloadUrl = await GenerateDownloadUrl();
        // The length test guards Max, which throws on an empty sequence, and also covers a null
        // array; both give 0. Amounts of 500, 2000 and 1200 give 2000.
        var largestJackpot = boostData.jackpots is { Length: > 0 } jackpots ? jackpots.Max(j => j.amount) : 0;
        // With no jackpot above zero the screenshot's subtitle is left empty, so it does not
        // advertise an amount of 0.
        var cardSubtitle = largestJackpot > 0 ? Text("boosts_panel.iap_share_subtitle").Replace("{{satsAmount}}", Sats(largestJackpot), StringComparison.Ordinal) : "";
        // One sat has texts of its own without an amount, and this flag picks them for both the
        // screenshot title and the card title. A boost of 2500 takes the other texts, with 2,500
        // filled in under an English culture.
        var one = boostData.amount == 1;
        var shareTitle = one
            ? Text("boosts_panel.iap_share_title_one").Replace("{{gameName}}", _config.gameName, StringComparison.Ordinal)
            : Text("boosts_panel.iap_share_title_sats").Replace("{{gameName}}", _config.gameName, StringComparison.Ordinal)
                .Replace("{{satsAmount}}", Sats(boostData.amount), StringComparison.Ordinal);
        // Carries the texts of both card states at once: the Anon labels go with the opening
        // question and the Boost texts replace them after an accepted yes. The controller only
        // switches between them, so both sets must be complete here.
        OpenPurchaseInterstitial(eventId, boostData.id, new PurchaseInterstitialMetadata
        {
            Title = one ? Text("boosts_panel.iap_popup_title_one") : Text("boosts_panel.iap_popup_title_sats").Replace("{{satsAmount}}", Sats(boostData.amount), StringComparison.Ordinal),
            Subtitle = Text("boosts_panel.iap_popup_subtitle"),
            PrimarySprite = DrawnIcons.BoosterParticle,
            SecondarySprite = DrawnIcons.BitcoinParticle,
            AnonPrimaryButtonLabel = Text("boosts_panel.iap_popup_yes"),
            AnonSecondaryButtonLabel = Text("boosts_panel.iap_popup_no"),
            BoostTitle = Text("boosts_panel.iap_popup_boosted_title"),
            BoostSubtitle = CloudBoosts.BoostThankYouMessage(boostData.replyStringId),
            BoostPrimaryButtonLabel = Text("boosts_panel.iap_popup_share"),
            BoostSecondaryButtonLabel = Text("boosts_panel.iap_popup_view"),
            ScreenshotMetadata = new ScreenshotMetadata
            {
                Title = shareTitle,
                Subtitle = cardSubtitle,
                ShareMessage = ShareMessage("boosts_panel.iap_share_message", downloadUrl),
            },
        });
    }

    /// <summary>
    /// The link placed in share messages: the player's referral link when referrals are on and the
    /// referral service gives one, else the maker's web site. A failed referral request is
    /// reported and falls back to the web site, so the card is still shown.
    /// </summary>
    public async Task<string> GenerateDownloadUrl()
    {
        // Starts as the fallback and is overwritten only by a complete success, so every normal
        // return gives a link.
        var url = WebsiteUrl;
        // With referrals switched off the method returns here and sends no request.
        if (!_remoteConfig.GetBool("allow_referrals"))
            return url;
        try
        {
            var response = await _referralService.GetOrGenerateReferralCode();
            // All parts must hold: a status of 200, data present, and a link that is not empty. A
            // 200 without data, or with an empty link, keeps the web site.
            if (response.status == 200 && response.data?.referralUrl is { Length: > 0 } referralUrl)
                url = referralUrl;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The filter above lets OutOfMemoryException through; in that case the awaiting
            // Display method ends as well and opens no card.
            TLog.Error("The referral link could not be made: " + e.Message);
            OrvaneAnalytics.LogException(e);
        }
        return url;
    }

    /// <summary>One of the eight congratulation lines, at random.</summary>
    public static string GenerateShareSubtitle() => Text(s_shareSubtitleKeys[Random.Shared.Next(s_shareSubtitleKeys.Length)]);

    /// <summary>
    /// The order matters: the subscription ends first so that a cash-out cannot start another card,
    /// then the current card is removed, and the factory is let go last. A Display method still
    /// waiting for its link then reaches Open with no factory bound, and its card is dropped.
    /// </summary>
    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        ClearCurrentInterstitial();
        InterstitialsFactory = null;
    }

    /// <summary>
    /// Sets both out values before the final test, whatever the answer, and the caller reuses them
    /// for the card's texts instead of working them out again.
    /// </summary>
    private bool ShouldShowPromotion(GamePromotionConfig promotion, out bool installed, out TimeSpan timeRemaining)
    {
        // Prefers the creation time in the cloud account's data and falls back to the signed-in
        // user's when no local data is present.
        var createdMs = _cloudAccount.LocalData?.Bank.CreatedAt ?? _authControl.User.CreationTimestamp;
        // Stored times are in milliseconds and FromUnixTime is given seconds, hence the division.
        // A creation time of 7,200,000 becomes 7,200 seconds, and a minimum of 24 hours moves the
        // threshold to 93,600 seconds.
        var showAfter = TimeUtility.FromUnixTime(createdMs / 1000).AddHours(promotion.MinimumHoursSinceInstall);
        var now = TimeUtility.TimeNow();
        // Zero or negative once the promotion has ended, which the last line rejects.
        timeRemaining = TimeUtility.FromUnixTime(promotion.EndDateUtc / 1000) - now;
        // Asks the system whether something handles the game's own link scheme.
        // PromoInterstitialController opens the same "://open" form, so a positive answer here
        // matches what the button will do.
        installed = UtilityPlugin.CanOpenUrl(SupportedGamesService.AppIdentifierFromId(promotion.GameId) + "://open");
        var shownBefore = _userPrefs.HasShownGamePromotionId(promotion.PromotionId);
        // Four tests must pass together. An account made 30 hours ago with a 24 hour minimum, a
        // promotion ending in 5 hours, an id not yet shown and a game not installed gives true; an
        // account made 10 hours ago gives false. An installed game passes only with
        // ShowIfInstalled. Both time comparisons are strict, so the exact end moment already
        // counts as over.
        return (promotion.ShowIfInstalled || !installed) && !shownBefore && timeRemaining > TimeSpan.Zero && showAfter < now;
    }

    /// <summary>
    /// Shared by the claim and share cards, which differ only in the keys and the review flag they
    /// pass in.
    /// </summary>
    private async Task<ShareInterstitialMetadata> ShareMetadata(long sats, (string One, string Amount) titleKeys, (string One, string Amount) cardTitleKeys,
        bool requestReviewOnClose)
    {
        var downloadUrl = await GenerateDownloadUrl();
        // Drawn once and used for both the card and its screenshot; a second draw could put a
        // different line on the shared picture.
        var subtitle = GenerateShareSubtitle();
        var title = AmountText(titleKeys, sats);
        // The screenshot's title also has the game's name filled in, unlike the card's title
        // above.
        var cardTitle = AmountText(cardTitleKeys, sats).Replace("{{gameName}}", _config.gameName, StringComparison.Ordinal);
        return new ShareInterstitialMetadata
        {
            Title = title,
            Subtitle = subtitle,
            PrimarySprite = DrawnIcons.BitcoinParticle,
            SecondarySprite = DrawnIcons.BitcoinParticle,
            RequestReviewOnClose = requestReviewOnClose,
            ScreenshotMetadata = new ScreenshotMetadata
            {
                Title = cardTitle,
                Subtitle = subtitle,
                ShareMessage = ShareMessage("interstitial_alert.share_message", downloadUrl),
            },
        };
    }

    /// <summary>
    /// Fills the two placeholders in turn. A text that lacks one of them is left as it is, so a
    /// translation may omit either.
    /// </summary>
    private string ShareMessage(string key, string downloadUrl) =>
        Text(key).Replace("{{gameName}}", _config.gameName, StringComparison.Ordinal).Replace("{{downloadUrl}}", downloadUrl, StringComparison.Ordinal);

    /// <summary>
    /// Destroys the old card before looking for a factory, so even a card that is then dropped
    /// clears the screen. The new controller is created only after both steps, so a dropped card
    /// makes no controller, and old and new are not built up side by side. Opening inside the
    /// factory calls back InterstitialOpened, so the new card is normally current when this
    /// returns.
    /// </summary>
    private void Open(Func<InterstitialControllerBase> create)
    {
        _currentInterstitialController?.DestroyInterstitial(true);
        if (InterstitialsFactory is not { } factory)
            return;
        factory.OpenInterstitialPopup(create());
    }

    // one sat has its own text, without the amount
    private static string AmountText((string One, string Amount) keys, long sats) =>
        sats == 1 ? Text(keys.One) : Text(keys.Amount).Replace("{{satsAmount}}", Sats(sats), StringComparison.Ordinal);

    /// <summary>
    /// Groups the digits by the player's culture and shows no decimals: 1234567 becomes 1,234,567
    /// in US English.
    /// </summary>
    private static string Sats(long sats) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", sats);

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);
}
