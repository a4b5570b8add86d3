/*
 * Runs the interstitial service against the local server and checks which card appears, what it
 * says and how it ends. Two rigs work together: the inherited Rig holds the signed-in player,
 * prizes and preferences for the whole test, while an InterstitialsRig built over it stands for
 * one run of the app. Both pump the same headless host, so waiting through either moves the cards
 * on. A test triggers the service on the main thread, steps until CardsShown or a text changes,
 * and then inspects CurrentInterstitialController. The last test swaps in a recording renderer to
 * follow the share cards' captures.
 */
namespace Orvane.Tests.UI.Interstitials;

using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Threading;
using Engine.UI;
using Orvane.Localization;
using Orvane.Shop;
using Orvane.Tests.Auth;
using Orvane.Tests.Prizes;
using Orvane.Testing.Payouts;
using Orvane.UI.Arcade;
using Orvane.UI.Interstitials;
using Orvane.UI.Popups;
using Orvane.UI.Share;
using Orvane.UI.Sheets;

/// <summary>The interstitials against the local server: when a card shows, one at a time, how it closes, and the failures that must not lose a card or a choice.</summary>
public sealed class InterstitialTests : PrizesRigTest
{
    /// <summary>
    /// Read from the shipped configuration, so the tests load the same scene name that the service
    /// compares with.
    /// </summary>
    private static string MainScene => AuthRig.ShippedConfig.mainGameSceneName;

    /// <summary>
    /// Formats in the current culture, as the expected titles must: 2500 becomes "2,500" under
    /// en-US.
    /// </summary>
    private static string Sats(long sats) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", sats);

    /// <summary>
    /// The exact title expected on the claim card, made by filling the amount into the localized
    /// template. Shows compares whole texts, so the grouping of the digits matters too.
    /// </summary>
    private static string Won(long sats) => OrvaneStrings.Main.ForKey("interstitial_alert.claim_interstitial_title_amount").Replace("{{satsAmount}}", Sats(sats), StringComparison.Ordinal);

    /// <summary>
    /// The same for the share card after a cash-out. It uses another template, which lets a test
    /// tell the two cards apart by title.
    /// </summary>
    private static string CashedOut(long sats) => OrvaneStrings.Main.ForKey("interstitial_alert.share_interstitial_title_amount").Replace("{{satsAmount}}", Sats(sats), StringComparison.Ordinal);

    [Fact]
    public async Task The_first_main_scene_load_shows_the_latest_prize_won_once_for_each_prize()
    {
        using (var nothingWon = await InterstitialsRig.StartAsync(Rig))
        {
            // With no prize won, even the main scene must bring nothing; ten frames give a wrongly
            // chosen card time to appear.
            nothingWon.OnMainThread(() => nothingWon.Service.SceneLoaded(MainScene));
            nothingWon.Host.Step(10);
            Assert.Equal(0, nothingWon.CardsShown);
        }

        var reward = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 1234, cancellationToken: Ct);
        // The prize has to reach the client before the scene loads, because the decision is made
        // once, at the first main-scene load of a run.
        await Rig.StepUntil(() => Rig.Prizes.LatestPrizeWon?.RewardId == reward);
        using (var run = await InterstitialsRig.StartAsync(Rig))
        {
            // Another scene neither shows a card nor uses up the run's one decision, as the
            // main-scene load after it proves.
            run.OnMainThread(() => run.Service.SceneLoaded("Loading"));
            run.Host.Step(10);
            Assert.Equal(0, run.CardsShown);

            run.OnMainThread(() => run.Service.SceneLoaded(MainScene));
            await Rig.StepUntil(() => run.CardsShown == 1);
            Assert.True(run.Shows(Won(1234)));
            var claim = Assert.IsType<ClaimInterstitialController>(run.Service.CurrentInterstitialController);
            // referrals are on: the share text carries the player's own referral link
            Assert.Contains("https://links.pellam.example/r?referralCode=", claim.Metadata.ScreenshotMetadata.ShareMessage, StringComparison.Ordinal);

            // the claim button closes the card and asks the arcade for its claim panel
            Assert.True(Rig.OnMainThread(() => Rig.Cloud.Settings.PayoutsOnline.Value));
            // A second of frames lets the card settle before the tap, and the half second after
            // the tap covers its closing before the cards are counted.
            run.Host.StepSeconds(1f);
            run.Host.Tap(run.Host.FindButtonLabelled(OrvaneStrings.Main.ForKey("interstitial_alert.claim")));
            Assert.Equal([ArcadePanelType.Claim], run.OpenedPanels);
            run.Host.StepSeconds(0.5f);
            Assert.Equal(0, run.CardsShown);

            // later loads of the main scene in the same run decide nothing
            run.OnMainThread(() => run.Service.SceneLoaded(MainScene));
            run.Host.Step(10);
            Assert.Equal(0, run.CardsShown);
        }

        // A new run over the same preferences: the prize shown in the earlier run is remembered
        // there, so its card does not come back.
        using (var sameprize = await InterstitialsRig.StartAsync(Rig))
        {
            sameprize.OnMainThread(() => sameprize.Service.SceneLoaded(MainScene));
            sameprize.Host.Step(10);
            Assert.Equal(0, sameprize.CardsShown);
        }

        var later = DateTimeOffset.UtcNow.AddDays(60).ToUnixTimeMilliseconds();
        // A different reward id is what earns a new card. The wait below makes sure this reward
        // has become the latest before the next run decides.
        var newer = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 1, expiresAtMs: later, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.LatestPrizeWon?.RewardId == newer);
        using var nextRun = await InterstitialsRig.StartAsync(Rig);
        nextRun.OnMainThread(() => nextRun.Service.SceneLoaded(MainScene));
        await Rig.StepUntil(() => nextRun.CardsShown == 1);
        // An amount of 1 has a title of its own, without a number to fill in.
        Assert.True(nextRun.Shows(OrvaneStrings.Main.ForKey("interstitial_alert.claim_interstitial_title_one")));
    }

    [Fact]
    public async Task A_cash_out_ends_in_the_share_card_which_the_back_key_closes_with_its_animation_and_then_the_review_is_asked()
    {
        // Lower-case rig is this run's interstitials; upper-case Rig is the prizes rig beneath it.
        // The run must exist before the cash-out, since its service has to see the payment end.
        using var rig = await InterstitialsRig.StartAsync(Rig);
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 2500, cancellationToken: Ct);
        // The claim needs the balance on the client first; started earlier, there would be nothing
        // to cash out.
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 2500);
        var sheet = Rig.Tap<LnAddressSheetController>("standin_address");
        Rig.OnMainThread(() => sheet.ClaimPrizesToAddress("alice@wallet.localhost"));
        // The claim is finished on the client once no job runs and the sheet has a reference. The
        // transaction id is then read from the server's own database, because settling needs it.
        await Rig.StepUntil(() => !Rig.Jobs.IsBusy && sheet.CashOut.CurrentReferenceId is { Length: > 0 });
        string? transaction = null;
        await Rig.StepUntil(() => (transaction = Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction/transactionId")?.GetValue<string>()) is not null);
        // The test settles the payment itself, and the share card is awaited only after that.
        Assert.Equal("payment_success", await Rig.Server.SettleAsync(transaction!, cancellationToken: Ct));

        await Rig.StepUntil(() => rig.CardsShown == 1 && rig.Shows(CashedOut(2500)));
        var card = Assert.IsType<ShareInterstitialController>(rig.Service.CurrentInterstitialController);
        rig.Host.StepSeconds(1f);

        // True means that the service used the back key. The card is not removed at once but plays
        // its animation in reverse.
        Assert.True(rig.OnMainThread(() => rig.Service.RequestNavigateBack()));
        rig.Host.Step(2);
        // still on the screen, fading out
        Assert.Equal(1, rig.CardsShown);
        Assert.Same(card, rig.Service.CurrentInterstitialController);
        // The range leaves out both ends, so it holds only while the animation is really under
        // way.
        Assert.InRange(card.InterstitialAnimation.Progress.Value, 0.01f, 0.99f);
        // a back key during the reverse is still the card's
        Assert.True(rig.OnMainThread(() => rig.Service.RequestNavigateBack()));

        // Long enough for the reverse to end. Only then is the controller disposed and the back
        // key free for others, and the review prompt follows the finished close.
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(0, rig.CardsShown);
        Assert.Null(rig.Service.CurrentInterstitialController);
        Assert.True(card.IsDisposed);
        Assert.False(rig.OnMainThread(() => rig.Service.RequestNavigateBack()));
        await Rig.StepUntil(() => rig.Review.PromptsShown == 1);
    }

    [Fact]
    public async Task The_newest_card_replaces_the_one_on_the_screen_at_once_and_a_card_whose_view_goes_ends_its_controller()
    {
        using var rig = await InterstitialsRig.StartAsync(Rig);
        rig.OnMainThread(() => rig.Service.PrizeClaimed(300));
        await Rig.StepUntil(() => rig.CardsShown == 1);
        var share = rig.Service.CurrentInterstitialController!;
        rig.Host.StepSeconds(0.3f);

        // The returned task is not awaited: the card appears as frames are stepped, and the next
        // line waits for its title.
        rig.OnMainThread(() => rig.Service.DisplayClaimInterstitial(40).Forget());
        await Rig.StepUntil(() => rig.Shows(Won(40)));
        // One more frame after the new title is seen, so the replaced card has left before the
        // cards are counted.
        rig.Host.Step();

        Assert.Equal(1, rig.CardsShown);
        Assert.True(share.IsDisposed);
        Assert.False(rig.Shows(CashedOut(300)));
        var claim = Assert.IsType<ClaimInterstitialController>(rig.Service.CurrentInterstitialController);
        // replaced without its close: the share card's review is never asked
        rig.Host.StepSeconds(1f);
        Assert.Equal(0, rig.Review.PromptsShown);

        // Destroys the layer that holds the views without closing the card. The controller must
        // notice that its view has gone, or the service would go on reporting a card that nobody
        // can see or close.
        rig.OnMainThread(() => EngineObject.Destroy(rig.Factory.GameObject));
        rig.Host.Step();
        Assert.True(claim.IsDisposed);
        Assert.Null(rig.Service.CurrentInterstitialController);
        Assert.False(rig.OnMainThread(() => rig.Service.IsShowing.Value));
    }

    [Fact]
    public async Task A_failed_referral_request_still_shows_the_card_with_the_web_site_as_the_link()
    {
        using var rig = await InterstitialsRig.StartAsync(Rig, failReferrals: true);
        // Referrals are still switched on, so the web-site link below comes from the failed
        // request and not from a setting that skips it.
        Assert.True(rig.OnMainThread(() => rig.RemoteConfig.GetBool("allow_referrals")));

        rig.OnMainThread(() => rig.Service.PrizeClaimed(777));

        await Rig.StepUntil(() => rig.CardsShown == 1);
        var card = Assert.IsType<ShareInterstitialController>(rig.Service.CurrentInterstitialController);
        Assert.Contains(InterstitialService.DefaultWebsiteUrl, card.Metadata.ScreenshotMetadata.ShareMessage, StringComparison.Ordinal);
        Assert.True(rig.Shows(CashedOut(777)));
    }

    [Fact]
    public async Task A_failed_choice_on_the_purchase_card_gives_the_buttons_back_and_says_so()
    {
        using var rig = await InterstitialsRig.StartAsync(Rig, failBoosts: true);
        var boost = new ShopService.DeliverProductBoostData(500, "boost-1", [new(2000, 1, "jackpot")], null, "", "iap");
        rig.OnMainThread(() => rig.Service.DisplayPurchaseInterstitial("event-1", boost).Forget());
        var yes = OrvaneStrings.Main.ForKey("boosts_panel.iap_popup_yes");
        await Rig.StepUntil(() => rig.Shows(yes));
        var card = Assert.IsType<PurchaseInterstitialController>(rig.Service.CurrentInterstitialController);
        rig.Host.StepSeconds(1f);
        // recorded, since a refusal from the local server may come back within the tap's own frame
        var interactable = new List<bool>();
        // The subscription first delivers the current value, so entry 0 is the state before the
        // tap and entry 1 the change caused by it. Waiting for two entries therefore catches the
        // lock even if it lasts less than a frame.
        rig.OnMainThread(() => card.InteractableButtons.Subscribe(interactable.Add));

        rig.Host.Tap(rig.Host.FindButtonLabelled(yes));
        await Rig.StepUntil(() => interactable.Count >= 2);
        Assert.False(interactable[1]);

        // The popup reports the failure. By then the buttons work again and the card is still at
        // its first question, so the player can repeat the choice.
        await Rig.StepUntil(() => Rig.TopPopupText() is not null);
        Assert.Equal(OrvaneStrings.Main.ForKey("boosts_panel.iap_popup_failed_message"), Rig.TopPopupText());
        Assert.True(rig.OnMainThread(() => card.InteractableButtons.Value));
        Assert.True(rig.OnMainThread(() => rig.Host.FindButtonLabelled(yes).Interactable));
        Assert.Equal(PurchaseInterstitialController.PopupState.AnonymousQuery, card.State);
        Assert.Same(card, rig.Service.CurrentInterstitialController);
    }

    [Fact]
    public async Task Share_cards_asked_for_in_one_frame_are_captured_one_a_frame_in_order_and_each_is_freed_once_encoded()
    {
        using var rig = await InterstitialsRig.StartAsync(Rig);
        var renderer = new RecordingRenderer();
        rig.OnMainThread(() =>
        {
            // The renderer is in place before the capture component is made, and the step
            // afterwards gives that component its first frame before anything is requested.
            rig.Host.Runtime.Application.OffscreenRenderer = renderer;
            ScreenshotCapture.Create(rig.Host.Runtime, rig.Screenshots);
        });
        rig.Host.Step();

        // Both requests are made within one main-thread call, so no frame runs between them and
        // the second has to wait its turn.
        rig.OnMainThread(() =>
        {
            rig.Screenshots.CaptureScreenshot(Vector2.Zero, new ScreenshotMetadata { Title = "First card", Subtitle = "With a line", ShareMessage = "one" });
            rig.Screenshots.CaptureScreenshot(Vector2.Zero, new ScreenshotMetadata { Title = "Second card", Subtitle = "", ShareMessage = "two" });
        });
        rig.Host.Step();
        Assert.Equal(["First card|With a line"], renderer.Rendered);
        rig.Host.Step();
        Assert.Equal(["First card|With a line", "Second card"], renderer.Rendered);
        // Further frames must not render anything again, and they leave time for the captures to
        // be encoded and released.
        rig.Host.Step(3);
        Assert.Equal(2, renderer.Rendered.Count);
        Assert.Equal(0, renderer.LiveTextures);
    }

    /// <summary>The off-screen renderer the window gives, as far as a headless phone can: it reads what the card's active labels show when it is rendered.</summary>
    private sealed class RecordingRenderer : IOffscreenRenderer
    {
        public List<string> Rendered { get; } = [];

        /// <summary>
        /// Goes up by two in Capture and down by two in Dispose, so a single capture left
        /// undisposed would leave 2 here.
        /// </summary>
        public int LiveTextures { get; private set; }

        /// <summary>
        /// Checks the requested size and stores the texts at once, joined with "|". Empty and
        /// inactive labels are left out, which is why a card with an empty subtitle is recorded as
        /// "Second card" alone.
        /// </summary>
        public IOffscreenCapture Capture(Canvas canvas, int width, int height, Color? background = null)
        {
            Assert.Equal((ScreenshotCapture.CardWidth, ScreenshotCapture.CardHeight), (width, height));
            Rendered.Add(string.Join("|", canvas.GameObject.GetComponentsInChildren<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0).Select(l => l.Text)));
            LiveTextures += 2;
            return new RecordedCapture(this, width, height);
        }

        private sealed class RecordedCapture(RecordingRenderer owner, int width, int height) : IOffscreenCapture
        {
            public int Width => width;
            public int Height => height;

            /// <summary>
            /// Gives the same four bytes whatever the canvas held; the test follows labels and
            /// releases, not pixels.
            /// </summary>
            public byte[] EncodePng() => [0x89, 0x50, 0x4E, 0x47];

            public void Dispose() => owner.LiveTextures -= 2;
        }
    }
}
