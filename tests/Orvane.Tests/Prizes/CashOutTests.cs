namespace Orvane.Tests.Prizes;

using Orvane.Claim;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Testing.Payouts;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Sheets;
using static Orvane.Prizes.TransactionObserver;

/// <summary>Cash-out end to end against the real payout service, its fake network and its own wallet.</summary>
public sealed class CashOutTests : PrizesRigTest
{
    public static TheoryData<string> Methods => new() { "standin_address", "standin_invoice", "standin_lnurl", "pouch" };

    [Theory]
    [MemberData(nameof(Methods))]
    public async Task A_prize_is_cashed_out_and_moves_to_the_history(string walletId)
    {
        var reward = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 1500, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 1500);
        Assert.Equal(reward, Rig.OnMainThread(() => Rig.Prizes.LatestPrizeWon?.RewardId));
        var states = new List<TransactionState>();
        var successes = new List<long>();
        Rig.OnMainThread(() => Rig.Prizes.TransactionObserver.CashOutSuccessTrigger.Subscribe(successes.Add));

        var sheet = await ClaimAsync(walletId);
        var cashOut = CashOutOf(sheet);
        Rig.OnMainThread(() => cashOut.ClaimState.Subscribe(states.Add));
        await Rig.StepUntil(() => cashOut.CurrentReferenceId is { Length: > 0 } && states[^1] == TransactionState.Processing);
        var transactionId = await CurrentTransactionAsync();

        await SettleAsync(transactionId, "payment_success");

        await Rig.StepUntil(() => sheet.IsDisposed && Rig.Prizes.CurrentUnclaimedPrizes.Count == 0 && Rig.Prizes.History.PrizeControllers.Value.Count == 1);
        Assert.Equal([TransactionState.NoTransaction, TransactionState.Processing, TransactionState.Success], states);
        Assert.Equal([1500L], successes);
        var row = Rig.OnMainThread(() => Rig.Prizes.History.PrizeControllers.Value.Single());
        await Rig.StepUntil(() => row.State.Value == PrizeHistoryCellController.PrizeState.Claimed);
        Assert.Equal((reward, OrvaneStrings.Main.ForKey("prizes_panel.claimed")), (row.RewardId, row.StatusText.Value));
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 0
            && Rig.Cloud.Profile.UsedWallets.Value.Wallets.Any(w => w.WalletId == walletId));
        if (walletId == "standin_address")
            Assert.Equal("alice@wallet.localhost", Rig.OnMainThread(() => Rig.Cloud.Profile.UsedWallets.Value.WalletLightningAddress(walletId)));
        var claimEvents = Sinks.EventNames.Where(n => n.StartsWith("claim_sats_", StringComparison.Ordinal)).ToList();
        Assert.Equal(walletId == "pouch" ? ["claim_sats_wallet_1", "claim_sats_any_wallet"] : ["claim_sats_any_wallet"], claimEvents);
        Assert.Null(Rig.TopPopupText());
        Assert.Empty(Rig.RelayFailures);
    }

    [Fact]
    public async Task An_invoice_paid_before_shows_its_popup_and_the_prizes_stay_claimable()
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 300, cancellationToken: Ct);
        var invoice = await Rig.Server.FakeInvoiceAsync("alice", 300, cancellationToken: Ct);
        Rig.Auth.Host.Clipboard.SetText(invoice);
        var first = await ClaimAsync("standin_invoice");
        await SettleAsync(await CurrentTransactionAsync(), "payment_success");
        await Rig.StepUntil(() => first.IsDisposed);

        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 300, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 300);
        var again = await ClaimAsync("standin_invoice");
        await SettleAsync(await CurrentTransactionAsync(), "invoice_already_paid");

        await Rig.StepUntil(() => again.IsDisposed && Rig.TopPopupText() is not null);
        Assert.Equal(OrvaneStrings.Main.ForKey("withdraw_service.invoice_already_paid"), Rig.TopPopupText());
    }

    [Fact]
    public async Task A_payment_that_fails_after_acceptance_is_told_to_the_player()
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 700, cancellationToken: Ct);
        var sheet = await ClaimAsync("standin_address");

        await SettleAsync(await CurrentTransactionAsync(), "payment_failed", outcome: "payment_failed");

        await Rig.StepUntil(() => sheet.IsDisposed && Rig.TopPopupText() is not null);
        Assert.Equal(OrvaneStrings.Main.ForKey(LnCashOut.PaymentFailedKey), Rig.TopPopupText());
        // the prize is claimable again
        await Rig.StepUntil(() => Rig.Prizes.CurrentUnclaimedPrizes.SingleOrDefault()?.Prize?.Status == "withdraw_failed");
        Assert.Equal(700, Rig.Prizes.UnclaimedSats.Value);
    }

    [Fact]
    public async Task A_slow_payment_goes_from_processing_through_the_extended_wait_to_no_state()
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 900, cancellationToken: Ct);
        var claimStates = new List<ClaimState>();
        var successes = new List<long>();
        Rig.OnMainThread(() => Rig.Prizes.TransactionObserver.ProcessingTransactionState.Subscribe(claimStates.Add));
        Rig.OnMainThread(() => Rig.Prizes.TransactionObserver.CashOutSuccessTrigger.Subscribe(successes.Add));
        var sheet = await ClaimAsync("standin_address", "slow@wallet.localhost");
        var cell = Rig.OnMainThread(() => Rig.Claims.CurrentWallets.Single(c => c.WalletId == "standin_address"));
        var transactionId = await CurrentTransactionAsync();
        Assert.Equal("pending", await Rig.Server.SettleAsync(transactionId, cancellationToken: Ct));
        await Rig.StepUntil(() => claimStates[^1] == ClaimState.Processing && Latest(cell.ShowsProcessing) && !Latest(cell.ButtonEnabled));

        Rig.PassSeconds(61);

        await Rig.StepUntil(() => sheet.IsDisposed && claimStates[^1] == ClaimState.ExtendedWait);
        Assert.True(Rig.OnMainThread(() => Latest(cell.ShowsProcessing)));
        Assert.Null(Rig.TopPopupText());
        await Rig.Server.AdvanceClockAsync(30, Ct);
        await Rig.Server.RunJobsAsync(Ct);
        await Rig.StepUntil(() => claimStates[^1] == ClaimState.NoState);
        // the success came after the observer's minute: it is no longer followed
        Assert.Equal(0, Rig.Prizes.TransactionObserver.FollowedCount);
        Assert.Empty(successes);
        // the current-transaction record may arrive before the document's first snapshot: an extended wait until it does
        var changes = claimStates.Where((state, i) => i == 0 || claimStates[i - 1] != state).ToList();
        Assert.Equal(ClaimState.NoState, changes[0]);
        Assert.Equal([ClaimState.Processing, ClaimState.ExtendedWait, ClaimState.NoState], changes.SkipWhile(s => s != ClaimState.Processing));
    }

    [Fact]
    public async Task While_a_payout_runs_its_prizes_still_count_and_a_second_one_is_refused_as_pending()
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 600, cancellationToken: Ct);
        await ClaimAsync("standin_address");
        // the claimable sum is added up on the prizes' one-second tick, which may come a frame after the status
        await Rig.StepUntil(() => Rig.Prizes.CurrentUnclaimedPrizes.SingleOrDefault()?.Prize?.Status == "processing" && Rig.OnMainThread(() => Latest(Rig.Claims.CanClaim)));

        var again = Rig.Tap<LnAddressSheetController>("standin_address");
        Confirm(again, "alice@wallet.localhost");

        await Rig.StepUntil(() => Rig.TopPopupText() is not null && !Rig.Jobs.IsBusy);
        Assert.Equal(OrvaneStrings.Main.ForKey("withdraw_service.transaction_pending"), Rig.TopPopupText());
    }

    public static TheoryData<string, long, string, string> Refusals => new()
    {
        // wallet, sats seeded, address typed, text key shown
        { "standin_address", 0, "alice@wallet.localhost", "withdraw_service.zero_balance" },
        { "standin_address", 500, "nobody@wallet.localhost", "withdraw_service.lightning_address_not_found" },
        { "standin_address", 500, "Alice Smith@wallet.localhost", "withdraw_service.lightning_address_malformed" },
        { "standin_invoice", 500, "", "withdraw_service.incorrect_invoice_amount" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_explains_itself_and_turns_the_claim_controls_back_on(string walletId, long sats, string address, string key)
    {
        if (sats > 0)
        {
            await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, sats, cancellationToken: Ct);
            await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == sats);
        }

        Rig.Auth.Host.Clipboard.SetText(await Rig.Server.FakeInvoiceAsync("alice", 1, cancellationToken: Ct));
        var sheet = Rig.Tap<CashOutSheetController>(walletId);
        Confirm(sheet, address);

        await Rig.StepUntil(() => Rig.TopPopupText() is not null && !Rig.Jobs.IsBusy);
        var expected = OrvaneStrings.Main.ForKey(key).Replace("{{walletName}}", sheet.WalletData.Name).Replace("{{address}}", address);
        Assert.Equal(expected, Rig.TopPopupText());
        Assert.True(Rig.OnMainThread(() => Latest(sheet.EnableClaimControls) && sheet.WalletSheetHeaderController.EnableCloseButton.Value));
        Assert.False(sheet.IsDisposed);
    }

    public static TheoryData<string, string, string> LocalRefusals => new()
    {
        // wallet, typed address or clipboard text, text shown
        { "standin_address", "   ", "withdraw_service.empty_ln_address" },
        { "standin_address", new string('a', 600) + "@elsewhere.example", "invalid:" + new string('a', 512) + "..." },
        { "standin_address", new string('a', 310) + "@wallet.localhost", "invalid:" + new string('a', 310) + "@wallet.localhost" },
        { "standin_invoice", " \n ", "withdraw_service.empty_lninvoice" },
        { "standin_invoice", "lnbc 10u1pvjluez", "invoice:lnbc 10u1pvjluez" },
        { "standin_invoice", "<color=red>lnbc1</color>", "invoice:lnbc1" },
        { "standin_invoice", "lightning:" + new string('q', 4100), "invoice:" + ("lightning:" + new string('q', 4100))[..512] + "..." },
    };

    [Theory]
    [MemberData(nameof(LocalRefusals))]
    public async Task What_the_device_can_tell_is_refused_without_a_request(string walletId, string text, string expected)
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 500, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 500);
        Rig.Auth.Host.Clipboard.SetText(text);
        var sheet = Rig.Tap<CashOutSheetController>(walletId);
        Rig.OnMainThread(() =>
        {
            if (sheet is LnAddressSheetController address)
            {
                address.ClaimPrizesToAddress(text);
            }
            else
            {
                ((LnInvoiceSheetController)sheet).ProcessInvoice();
            }
        });

        var shown = expected switch
        {
            _ when expected.StartsWith("invalid:", StringComparison.Ordinal) =>
                OrvaneStrings.Main.ForKey("withdraw_service.invalid_ln_address").Replace("{{address}}", expected["invalid:".Length..]),
            _ when expected.StartsWith("invoice:", StringComparison.Ordinal) =>
                OrvaneStrings.Main.ForKey("withdraw_service.invoice_was_invalid").Replace("{{lnInvoice}}", expected["invoice:".Length..]),
            _ => OrvaneStrings.Main.ForKey(expected),
        };
        Assert.Equal(shown, Rig.TopPopupText());
        Assert.False(Rig.Jobs.IsBusy);
        Assert.Null(Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction"));
        Assert.True(Rig.OnMainThread(() => Latest(sheet.EnableClaimControls)));
    }

    [Fact]
    public async Task An_invoice_the_service_cannot_read_and_a_code_outside_the_invoice_table_show_their_texts()
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 500, cancellationToken: Ct);
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 500);
        Rig.Auth.Host.Clipboard.SetText("lnbcrt1qqqqqqqq");
        Rig.OnMainThread(Rig.Tap<LnInvoiceSheetController>("standin_invoice").ProcessInvoice);
        await Rig.StepUntil(() => Rig.TopPopupText() is not null && !Rig.Jobs.IsBusy);
        Assert.Equal(OrvaneStrings.Main.ForKey("withdraw_service.invoice_was_invalid").Replace("{{lnInvoice}}", "lnbcrt1qqqqqqqq"), Rig.TopPopupText());

        // a payout under way: "transaction_pending" is not in the invoice table, so the general text carries the service's message
        await ClaimAsync("standin_address");
        var invoice = await Rig.Server.FakeInvoiceAsync("alice", 500, cancellationToken: Ct);
        Rig.Auth.Host.Clipboard.SetText(invoice);
        Rig.OnMainThread(Rig.Tap<LnInvoiceSheetController>("standin_invoice").ProcessInvoice);
        await Rig.StepUntil(() => Rig.TopPopupText() is { } text && text.Contains(invoice[..20], StringComparison.Ordinal) && !Rig.Jobs.IsBusy);
        var parts = OrvaneStrings.Main.ForKey("withdraw_service.general_lninvoice_error").Replace("{{lnInvoice}}", invoice).Split("{{errorMessage}}");
        var shown = Rig.TopPopupText()!;
        Assert.StartsWith(parts[0], shown, StringComparison.Ordinal);
        Assert.True(shown.Length > parts[0].Length + parts[1].Length, shown);
        Assert.DoesNotContain("{{", shown, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_lnurl_refusal_is_only_logged_and_the_claim_can_be_pressed_again()
    {
        var sheet = Rig.Tap<LnurlSheetController>("standin_lnurl");
        Rig.OnMainThread(sheet.ClaimPrizes);

        await Rig.StepUntil(() => !Rig.Jobs.IsBusy);
        Assert.Null(Rig.TopPopupText());
        Assert.Contains(Sinks.Log.Lines, l => l.StartsWith("Error LNURL Error: $", StringComparison.Ordinal));
        Assert.True(Rig.OnMainThread(() => Latest(sheet.EnableClaimControls)));
        Assert.Empty(Rig.RelayFailures);
    }

    private static LnCashOut CashOutOf(SheetControllerBase sheet) => sheet switch
    {
        LnurlSheetController s => s.CashOut,
        LnAddressSheetController s => s.CashOut,
        LnInvoiceSheetController s => s.CashOut,
        _ => throw new InvalidOperationException(),
    };

    private void Confirm(SheetControllerBase sheet, string address) => Rig.OnMainThread(() =>
    {
        switch (sheet)
        {
            case LnurlSheetController s:
                s.ClaimPrizes();
                break;
            case LnAddressSheetController s:
                s.ClaimPrizesToAddress(" " + address + " ");
                break;
            case LnInvoiceSheetController s:
                s.ProcessInvoice();
                break;
        }
    });

    /// <summary>Taps the wallet, confirms in its sheet and waits until the payout service accepted.</summary>
    private async Task<CashOutSheetController> ClaimAsync(string walletId, string address = "alice@wallet.localhost")
    {
        if (walletId == "standin_invoice" && Rig.Auth.Host.Clipboard.GetText().Length == 0)
            Rig.Auth.Host.Clipboard.SetText("  LIGHTNING:" + (await Rig.Server.FakeInvoiceAsync("alice", Rig.Prizes.UnclaimedSats.Value, cancellationToken: Ct)).ToUpperInvariant() + "\n");
        var sheet = Rig.Tap<CashOutSheetController>(walletId);
        Assert.Same(sheet, Rig.OpenedSheets.Opened[^1]);
        Confirm(sheet, address);
        await Rig.StepUntil(() => !Rig.Jobs.IsBusy && CashOutOf(sheet).CurrentReferenceId is { Length: > 0 });
        return sheet;
    }

    private async Task<string> CurrentTransactionAsync()
    {
        string? id = null;
        await Rig.StepUntil(() => (id = Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction/transactionId")?.GetValue<string>()) is not null);
        return id!;
    }

    /// <summary>Settles until the payee has taken the payment (an LNURL waits for the wallet's claim).</summary>
    private async Task SettleAsync(string transactionId, string expected, string? outcome = null)
    {
        var status = "pending";
        for (var attempt = 0; attempt < 200 && (status = await Rig.Server.SettleAsync(transactionId, outcome, Ct)) == "pending"; attempt++)
        {
            Rig.Auth.Host.Step(5);
            await Task.Delay(20, Ct);
        }
        Assert.Equal(expected, status);
    }
}
