/*
 * Taps wallets open in a headless app and follows their sheets through slides, instructions,
 * payouts and refusals, checking the view, the controller, the stored preferences and the server's
 * database. The inherited Rig holds the app state that a test's steps build on, so order matters:
 * a reward is seeded and seen as unclaimed sats before its sheet opens, and half a second is
 * stepped before a sheet's buttons are tapped. Host.StepSeconds moves animations by a known time,
 * while Rig.StepUntil waits for work whose length is not known. Payments end only when a test
 * calls SettleAsync with the transaction id read from the server.
 */
namespace Orvane.Tests.UI.Sheets;

using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Claim;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Tests.Prizes;
using Orvane.UI;
using Orvane.UI.Sheets;
using global::Testing.Headless;
using static Orvane.Prizes.TransactionObserver;

/// <summary>
/// The claim sheets on the overlay as the app composes it, driven through their views (taps,
/// typing, the back key) against the real payout service and its fake Lightning network.
/// </summary>
public sealed class ClaimSheetTests : PrizesRigTest
{
    private HeadlessHost Host => Rig.Auth.Host;

    /// <summary>
    /// Null both when no sheet was made and when the last one has been destroyed, so waiting for
    /// null means waiting until the view is really gone.
    /// </summary>
    private Sheet? View => Rig.OnMainThread(() => Rig.Overlay.SheetsFactory!.CurrentSheet is { IsDestroyed: false } view ? view : null);

    [Fact]
    public async Task A_sheet_rises_from_below_the_bottom_edge_and_its_height_follows_the_help_toggle()
    {
        var sheet = Rig.Tap<LnAddressSheetController>("standin_address");
        // A single frame, so the sheet is measured at the start of its slide.
        Host.Step();
        var moving = Part("SheetTranslation");
        var contents = Part("SheetContents");
        var resize = Part("SheetResize");
        // it starts with the wallet's disc, 24 units above it, below the edge
        var scale = Host.Runtime.Screen.Dpi / 160f;
        // World y is in pixels and grows upwards from the screen's bottom edge at 0, so the
        // sheet's top plus 24 units, turned into pixels by scale, may not pass 0. Half a pixel is
        // allowed for rounding.
        Assert.True(moving.WorldRect.YMax + 24 * scale <= 0.5f, $"the sheet starts at {moving.WorldRect}");
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, moving.WorldRect.YMin, 0.5f);
        Assert.Equal(contents.Rect.Height, moving.Rect.Height, 0.5f);
        Assert.Equal(1f, Alpha("SheetContents"), 0.001f);
        // the first opening shows the instructions and hides the help button
        Assert.True(Host.Find("InstructionsLabel").ActiveInHierarchy);
        Assert.False(Host.Runtime.Find("HelpButton")?.ActiveInHierarchy ?? false);

        // closed by its own button: the next sheet of the wallet opens without them, and help brings them back
        Host.Tap(Host.Find("CloseButton"));
        // Both the controller and the view must be gone before the wallet is tapped again, or the
        // parts looked up next could belong to the old sheet.
        await Rig.StepUntil(() => sheet.IsDisposed && View is null);
        var again = Rig.Tap<LnAddressSheetController>("standin_address");
        Host.StepSeconds(0.5f);
        Assert.Null(Host.Runtime.Find("InstructionsLabel"));
        // Looked up again because the reopened sheet has its own objects; the earlier references
        // point into the closed one.
        contents = Part("SheetContents");
        resize = Part("SheetResize");
        var shortHeight = contents.Rect.Height;
        Assert.Equal(shortHeight, resize.Rect.Height, 0.5f);

        Host.Tap(Host.Find("HelpButton"));
        Host.StepSeconds(0.1f);
        // the contents faded out and changed: the height now runs from the old to the new one
        Assert.True(again.ShowInstructions.Value);
        Assert.Equal(0f, Alpha("ContentsContainer"), 0.01f);
        // Now 0.2 s after the tap, the resize is under way: the contents already have their full
        // new height, while the resizing part must be strictly between the two heights.
        Host.StepSeconds(0.1f);
        var tallHeight = contents.Rect.Height;
        Assert.True(tallHeight > shortHeight + 20, $"{tallHeight} after {shortHeight}");
        Assert.InRange(resize.Rect.Height, shortHeight + 1, tallHeight - 1);
        // WorldRect is in pixels, so the panel width in units is multiplied by scale before the
        // two are compared.
        Assert.Equal(InterfaceConstants.MainPanelWidth * scale, resize.WorldRect.Width, 0.5f);
        // The two steps of 0.12 s separate the stages: the height is final after the first, and
        // the contents are opaque again only after the second.
        Host.StepSeconds(0.12f);
        Assert.Equal(tallHeight, resize.Rect.Height, 0.5f);
        Host.StepSeconds(0.12f);
        Assert.Equal(1f, Alpha("ContentsContainer"), 0.01f);
        Assert.False(again.WalletSheetHeaderController.EnableHelpButton.Value);
        Assert.Null(Host.Runtime.Find("HelpButton"));
    }

    /// <summary>
    /// Ids of three wallets that open three different sheet types, so a theory fed from here runs
    /// its body against LnAddress, LnInvoice and Lnurl sheets.
    /// </summary>
    public static TheoryData<string> Wallets => new() { "standin_address", "standin_invoice", "standin_lnurl" };

    /// <summary>
    /// Instructions show until HasShownWalletInstructions is set for the wallet. The first opening
    /// ends with the back key and leaves it unset, so the second still shows them; the close button
    /// sets it, so the third shows the help button instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wallets))]
    public async Task The_back_key_slides_the_sheet_out_and_keeps_the_first_time_instructions_which_only_the_close_button_puts_away(string walletId)
    {
        var first = Rig.Tap<CashOutSheetController>(walletId);
        // Shorter than the half second other tests allow for the rise, so the back key catches the
        // sheet part of the way up.
        Host.StepSeconds(0.2f);
        Host.PressBack();
        // it falls back from where it stood, and goes when the slide reaches the bottom
        Assert.False(first.IsDisposed);
        await Rig.StepUntil(() => first.IsDisposed && View is null);
        // The service must forget the sheet as well; a destroyed view alone would not show that.
        Assert.Null(Rig.Sheets.CurrentSheet);
        Assert.False(Rig.Prefs.HasShownWalletInstructions(walletId));

        var second = Rig.Tap<CashOutSheetController>(walletId);
        Assert.True(second.ShowInstructions.Value);
        Host.StepSeconds(0.5f);
        Host.Tap(Host.Find("CloseButton"));
        await Rig.StepUntil(() => second.IsDisposed && View is null);

        var third = Rig.Tap<CashOutSheetController>(walletId);
        Host.StepSeconds(0.5f);
        Assert.False(third.ShowInstructions.Value);
        Assert.True(Host.Find("HelpButton").ActiveInHierarchy);
        Assert.Null(Host.Runtime.Find("InstructionsContainer"));
    }

    [Fact]
    public async Task The_invoice_sheet_numbers_the_wallets_instructions_and_its_buttons_open_the_wallet_app_and_the_help_page()
    {
        var sheet = Rig.Tap<LnInvoiceSheetController>("standin_invoice");
        Host.StepSeconds(0.5f);
        // The section is read on the main thread. A section of another type becomes null through
        // the cast and fails at its first use below.
        var section = Rig.OnMainThread(() => View!.Section as LnInvoiceSheetSection)!;
        Assert.Equal(["1.", "2.", "3."], section.InstructionRows.Select(r => r.PositionLabel!.Text));
        Assert.All(section.InstructionRows, r => Assert.True(r.PositionLabel!.GameObject.ActiveInHierarchy));
        Assert.Equal(TextAnchor.UpperLeft, section.InstructionRows[0].RuleLabel!.Alignment);
        // Compares the rows with the controller's list in order, so a missing, extra or swapped
        // instruction fails.
        Assert.Equal(sheet.Instructions.Value, section.InstructionRows.Select(r => r.RuleLabel!.Text));
        Assert.False(section.SingleWalletButtonContainer!.ActiveInHierarchy);

        // Two taps but one browser page: the help button opens it, and the tap on the wallet
        // button must leave RelayFailures empty.
        Host.Tap(section.GroupInstructionsButton!);
        Host.Tap(section.GroupWalletButton!);
        await Rig.StepUntil(() => Host.Browser.Opened.Count == 1);
        Assert.EndsWith("/media/help-invoice.html", Host.Browser.Opened[0].AbsoluteUri, StringComparison.Ordinal);
        Assert.Empty(Rig.RelayFailures);

        // with the instructions put away, the single open-wallet button stands for the row
        Host.Tap(Host.Find("CloseButton"));
        await Rig.StepUntil(() => sheet.IsDisposed);
        Rig.Tap<LnInvoiceSheetController>("standin_invoice");
        Host.StepSeconds(0.5f);
        // Fetched again because the reopened sheet has a new view; the old section belongs to the
        // one that closed.
        section = Rig.OnMainThread(() => View!.Section as LnInvoiceSheetSection)!;
        Assert.True(section.SingleWalletButtonContainer!.ActiveInHierarchy);
        Assert.False(section.InstructionsContainer!.ActiveInHierarchy);
    }

    [Fact]
    public async Task Plain_centred_instructions_have_no_numbers_and_a_wallet_without_buttons_shows_neither_row()
    {
        // Adds a wallet to the running server's database. Its settings name no button of any kind,
        // and its plain format and centred alignment are what the row checks below depend on.
        Rig.Cloud.ServerDatabase.Set($"games/{PrizesRig.GameId}/settings/wallets/supportedWallets/plain_invoice", new System.Text.Json.Nodes.JsonObject
        {
            ["name"] = "Plain", ["walletType"] = "lninvoice", ["platforms"] = "android", ["enabled"] = true,
            ["metadata"] = new System.Text.Json.Nodes.JsonObject
            {
                ["lninvoice"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["requiresUrlScheme"] = false, ["instructionsFormat"] = "plain", ["instructionsAlignment"] = "centered",
                    ["instructions"] = new System.Text.Json.Nodes.JsonArray(
                        new System.Text.Json.Nodes.JsonObject { ["en"] = "One" }, new System.Text.Json.Nodes.JsonObject { ["en"] = "Two" },
                        new System.Text.Json.Nodes.JsonObject { ["en"] = "Three" }),
                },
            },
        });
        // The write reaches the app asynchronously, and the wallet cannot be tapped before it is
        // listed.
        await Rig.StepUntil(() => Rig.Claims.CurrentWallets.Any(c => c.WalletId == "plain_invoice"));

        Rig.Tap<LnInvoiceSheetController>("plain_invoice");
        Host.StepSeconds(0.5f);

        var section = Rig.OnMainThread(() => View!.Section as LnInvoiceSheetSection)!;
        Assert.Equal(3, section.InstructionRows.Count);
        // Without a number the row also gives up the left padding that would make room for it, so
        // centred text is centred on the full row.
        Assert.All(section.InstructionRows, r =>
        {
            Assert.False(r.PositionLabel!.GameObject.ActiveInHierarchy);
            Assert.Equal(0, r.LayoutGroup!.Padding.Left);
            Assert.Equal(TextAnchor.UpperCenter, r.RuleLabel!.Alignment);
        });
        Assert.False(section.GroupButtonContainer!.ActiveInHierarchy);
        Assert.False(section.SingleWalletButtonContainer!.ActiveInHierarchy);
    }

    /// <summary>
    /// Replacement skips the path that the close button takes: the old sheet is disposed, but its
    /// wallet is not marked as having shown its instructions, so they will appear again next time.
    /// </summary>
    [Fact]
    public async Task A_sheet_opened_while_another_shows_replaces_it_at_once_without_its_close_hooks()
    {
        var first = Rig.Tap<LnurlSheetController>("standin_lnurl");
        Host.StepSeconds(0.5f);
        // Kept now, because View returns the replacing sheet after the second tap.
        var firstView = View;

        var second = Rig.Tap<LnInvoiceSheetController>("standin_invoice");

        Assert.True(first.IsDisposed);
        Assert.Same(second, Rig.Sheets.CurrentSheet);
        Assert.False(Rig.Prefs.HasShownWalletInstructions("standin_lnurl"));
        // The old controller is checked before this frame and the old view after it.
        Host.Step();
        Assert.True(firstView!.IsDestroyed);
        // Looks through the active objects themselves, so a leftover view that the service no
        // longer knows about would be found too.
        Assert.Single(Host.AllActive(), go => go.GetComponent<Sheet>() is not null);
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, Part("SheetTranslation").WorldRect.YMin, 0.5f);
    }

    [Fact]
    public void The_sheet_service_ends_its_sheet_when_it_is_disposed_and_opens_nothing_afterwards()
    {
        var sheet = Rig.Tap<LnurlSheetController>("standin_lnurl");
        Host.StepSeconds(0.5f);

        Rig.OnMainThread(Rig.Sheets.Dispose);
        Host.Step();

        Assert.True(sheet.IsDisposed);
        Assert.Null(View);
        // Taps the wallet's controller directly and returns the newest entry in the log of opened
        // sheets. If that is still the first sheet, the tap opened nothing.
        var later = Rig.OnMainThread(() =>
        {
            Rig.Claims.CurrentWallets.Single(c => c.WalletId == "standin_address").Tapped();
            return Rig.OpenedSheets.Opened[^1];
        });
        Assert.Same(sheet, later);
        Assert.Null(Rig.Sheets.CurrentSheet);
    }

    /// <summary>
    /// The cash-out lives as long as its sheet, while the payment itself goes on. Closing the sheet
    /// midway must stop the sheet's state from changing but not stop the app from noticing the
    /// success.
    /// </summary>
    [Fact]
    public async Task A_sheet_keeps_its_cash_out_while_it_shows_and_ends_it_when_it_has_closed()
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 800, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 800);
        var sheet = Rig.Tap<LnAddressSheetController>("standin_address");
        var states = new List<TransactionState>();
        // Subscribed before the claim, so NoTransaction is recorded ahead of Processing and the
        // wait below has a last entry to read.
        Rig.OnMainThread(() => sheet.CashOut.ClaimState.Subscribe(states.Add));
        Host.StepSeconds(0.5f);
        Host.Tap(Host.Find("AddressInputField"));
        Host.Type("alice@wallet.localhost");
        Host.Tap(Host.Find("ClaimButton"));

        await Rig.StepUntil(() => states[^1] == TransactionState.Processing);
        // Long enough for the whole cross-fade from the claim controls to the processing label, so
        // both alphas are at their end values.
        Host.StepSeconds(0.3f);
        Assert.Equal(0f, Alpha("ClaimControls"), 0.01f);
        Assert.Equal(1f, Alpha("TransactionControls"), 0.01f);
        Assert.Equal(OrvaneStrings.Main.ForKey("claim_panel.processing_title"), Host.Find("TransactionLabel").GetComponent<Label>()!.Text);
        Assert.False(sheet.IsDisposed);

        // the back key while the payment runs: the sheet goes, and its cash-out stops following the payment
        Host.PressBack();
        await Rig.StepUntil(() => sheet.IsDisposed);
        var successes = new List<long>();
        // Listens to the app's own observer, not to the closed sheet, to learn when the settled
        // payment has come through.
        Rig.OnMainThread(() => Rig.Prizes.TransactionObserver.CashOutSuccessTrigger.Subscribe(successes.Add));
        // Read before settling, from the entry that holds the player's running transaction.
        var transactionId = Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction/transactionId")!.GetValue<string>();
        Assert.Equal("payment_success", await Rig.Server.SettleAsync(transactionId, cancellationToken: Ct));
        // Waiting for the success first gives the check below its meaning: the news has reached
        // the app, and the closed sheet's cash-out still recorded nothing after Processing.
        await Rig.StepUntil(() => successes.Count == 1);
        Assert.Equal([TransactionState.NoTransaction, TransactionState.Processing], states);
    }

    /// <summary>
    /// The success path shared by the three wallet types. They differ only in how the claim is
    /// confirmed: a typed address, an invoice on the clipboard, or just the button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wallets))]
    public async Task Each_sheet_follows_its_cash_out_to_the_paid_prize_and_slides_out(string walletId)
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 1200, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 1200);
        // Only the invoice sheet reads the clipboard, and its paste button is the confirmation, so
        // the invoice must be there before Confirm runs.
        if (walletId == "standin_invoice")
            Host.Clipboard.SetText(await Rig.Server.FakeInvoiceAsync("alice", 1200, cancellationToken: Ct));
        var sheet = Rig.Tap<CashOutSheetController>(walletId);
        Host.StepSeconds(0.5f);
        // The total is shown with a thousands separator, so a seeded 1200 reads as 1,200.
        Assert.Equal("1,200", Host.Find("SatsTotal").GetComponent<Label>()!.Text);
        Confirm(walletId, "alice@wallet.localhost");

        var cashOut = CashOutOf(sheet);
        // A reference id shows that the payout was accepted, and idle jobs that the request is
        // over; only then is the transaction id read from the server.
        await Rig.StepUntil(() => cashOut.CurrentReferenceId is { Length: > 0 } && !Rig.Jobs.IsBusy);
        Assert.False(ClaimButton(walletId).Interactable);
        var transactionId = Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction/transactionId")!.GetValue<string>();
        var status = "pending";
        // Settling answers pending until the payment can be finished, so it is retried up to 200
        // times with 5 frames and 20 ms between tries, at least 4 s in all. The limit is tested
        // first, so a payment still pending after the last try leaves the loop and fails the
        // assertion below.
        for (var attempt = 0; attempt < 200 && (status = await Rig.Server.SettleAsync(transactionId, cancellationToken: Ct)) == "pending"; attempt++)
        {
            Host.Step(5);
            await Task.Delay(20, Ct);
        }

        Assert.Equal("payment_success", status);
        await Rig.StepUntil(() => sheet.IsDisposed && View is null && Rig.Prizes.UnclaimedSats.Value == 0);
        // A paid prize marks the instructions as shown, just as the close button does and the back
        // key does not.
        Assert.True(Rig.Prefs.HasShownWalletInstructions(walletId));
        Assert.Null(Rig.TopPopupText());
    }

    public static TheoryData<string, string> RefusedInvoices => new()
    {
        // how the invoice is made, text key shown
        { "expired", "withdraw_service.invoice_expired" },
        { "mainnet", "withdraw_service.invoice_was_invalid" },
        { "paid", "withdraw_service.invoice_already_paid" },
    };

    /// <summary>
    /// However the refusal comes about, the end is the same: the message for the given key is on
    /// top, the running transaction is gone from the server, and the 400 sats are available again.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedInvoices))]
    public async Task A_refused_invoice_shows_its_message_and_the_prize_stays_claimable(string invoiceKind, string key)
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 400, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 400);
        // The expired and paid cases start from the same kind of good invoice; the steps after
        // this switch are what spoil it.
        var invoice = invoiceKind switch
        {
            // a valid invoice of another network
            "mainnet" => "lnbc1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpl2pkx2ctnv5sxxmmwwd5kgetjypeh2ursdae8g6twvus8g6rfwvs8qun0dfjkxaq8rkx3yf5tcsyz3d73gafnh3cax9rn449d9p5uxz9ezhhypd0elx87sjle52x86fux2ypatgddc6k63n7erqz25le42c4u4ecky03ylcqca784w",
            _ => await Rig.Server.FakeInvoiceAsync("alice", 400, cancellationToken: Ct),
        };
        // The clock moves only after the invoice is made, so it is the invoice that ages, by an
        // hour and one second.
        if (invoiceKind == "expired")
            Rig.PassSeconds(3601);
        if (invoiceKind == "paid")
            await PayAsync(invoice);
        Host.Clipboard.SetText(invoice);
        var sheet = Rig.Tap<LnInvoiceSheetController>("standin_invoice");
        Host.StepSeconds(0.5f);
        // The address is empty because only the address wallet types one.
        Confirm("standin_invoice", "");
        if (invoiceKind == "paid")
        {
            // the service takes an invoice it cannot tell was paid; the payment then finds it settled
            await Rig.StepUntil(() => sheet.CashOut.CurrentReferenceId is { Length: > 0 } && !Rig.Jobs.IsBusy);
            var transactionId = Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction/transactionId")!.GetValue<string>();
            Assert.Equal("invoice_already_paid", await Rig.Server.SettleAsync(transactionId, cancellationToken: Ct));
            await Rig.StepUntil(() => sheet.IsDisposed);
        }

        await Rig.StepUntil(() => Rig.TopPopupText() is not null && !Rig.Jobs.IsBusy);
        // The message quotes the invoice, cut to 512 characters plus three dots when it is longer:
        // 600 characters would show as 515, while exactly 512 stay whole.
        var expected = OrvaneStrings.Main.ForKey(key).Replace("{{lnInvoice}}", invoice.Length > 512 ? invoice[..512] + "..." : invoice);
        Assert.Equal(expected, Rig.TopPopupText());
        // Waits for both sides, the server's transaction entry removed and the app's prize back to
        // available. SingleOrDefault gives null while no prize is listed and throws if there is
        // more than one.
        await Rig.StepUntil(() => Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction") is null
            && Rig.Prizes.CurrentUnclaimedPrizes.SingleOrDefault()?.Prize?.Status == "available");
        Assert.Equal(400, Rig.Prizes.UnclaimedSats.Value);
        if (invoiceKind != "paid")
        {
            // refused before it was accepted: the sheet stays, its paste button on again
            Assert.False(sheet.IsDisposed);
            Assert.True(ClaimButton("standin_invoice").Interactable);
        }
    }

    /// <summary>Pays <paramref name="invoice"/> with a prize of another player, so it is settled before this player pastes it.</summary>
    private async Task PayAsync(string invoice)
    {
        var other = await Rig.Server.IssueIdentityAsync(cancellationToken: Ct);
        // The other player gets 400 sats, the amount the invoice was made for.
        await Rig.Server.SeedRewardAsync(other.Uid, PrizesRig.GameId, 400, cancellationToken: Ct);
        using var game = Rig.Server.ClientWithToken(other.IdToken);
        // Posts to the payout service with the other player's token, so the app under test takes
        // no part and its own reward stays untouched.
        var answer = await global::Orvane.Testing.Server.TestServer.ReadJsonAsync(await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(game,
            "payout/v0/rewards/withdraw/invoice",
            new System.Text.Json.Nodes.JsonObject { ["pr"] = invoice, ["gameId"] = PrizesRig.GameId, ["walletId"] = "standin_invoice" }, Ct));
        // Only settling marks the invoice as paid; an accepted but unsettled withdrawal would not
        // give the case its refusal.
        Assert.Equal("payment_success", await Rig.Server.SettleAsync(answer!["data"]!["transactionId"]!.GetValue<string>(), cancellationToken: Ct));
    }

    /// <summary>
    /// Carries out the confirming gesture for a wallet. The address is used only for
    /// standin_address; for the others it is ignored, and the tap on the button is the whole
    /// gesture.
    /// </summary>
    private void Confirm(string walletId, string address)
    {
        if (walletId == "standin_address")
        {
            Host.Tap(Host.Find("AddressInputField"));
            Host.Type(address);
        }
        Host.Tap(ClaimButton(walletId));
    }

    /// <summary>
    /// The invoice sheet confirms by pasting, so its button has another name; callers can treat
    /// both as the claim button.
    /// </summary>
    private Button ClaimButton(string walletId) =>
        Host.Find(walletId == "standin_invoice" ? "PasteButton" : "ClaimButton").GetComponent<Button>()!;

    /// <summary>
    /// Picks the cash-out by the sheet's concrete type. A new subclass of CashOutSheetController
    /// ends in the exception until it gets an arm of its own.
    /// </summary>
    private static LnCashOut CashOutOf(CashOutSheetController sheet) => sheet switch
    {
        LnurlSheetController s => s.CashOut,
        LnAddressSheetController s => s.CashOut,
        LnInvoiceSheetController s => s.CashOut,
        _ => throw new InvalidOperationException(),
    };

    private RectTransform Part(string name) => Host.Find(name).RectTransform;

    /// <summary>
    /// Works only for objects that have a CanvasGroup; the ! is not a runtime check, so on others
    /// reading Alpha fails.
    /// </summary>
    private float Alpha(string name) => Host.Find(name).GetComponent<CanvasGroup>()!.Alpha;
}
