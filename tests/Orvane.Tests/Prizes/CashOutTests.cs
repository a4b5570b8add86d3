/*
 * Follows accepted payouts to their end: paid, refused at settlement, failed, or slower than the
 * observer waits. Each test seeds a reward, claims it through the helpers of the base class and,
 * where the outcome matters, settles the transaction on the server. The client hears of the result
 * through its listeners, so the tests step frames until sheet, prize list and states agree. The
 * last test leaves the first payout running and tries a second one.
 */
namespace Orvane.Tests.Prizes;

using Orvane.Claim;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Testing.Payouts;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Sheets;
using static Orvane.Prizes.TransactionObserver;

/// <summary>Cash-out end to end against the real payout service, its fake network and its own wallet: payments that go through, fail late or take long.</summary>
public sealed class CashOutTests : CashOutTest
{
    /// <summary>
    /// Each value is a wallet id from the settings. The flow is the same for all of them, but
    /// "pouch" also logs an event of its own.
    /// </summary>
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
        // Subscribed before the claim, so that no success can slip by unrecorded.
        Rig.OnMainThread(() => Rig.Prizes.TransactionObserver.CashOutSuccessTrigger.Subscribe(successes.Add));

        var sheet = await ClaimAsync(walletId);
        var cashOut = CashOutOf(sheet);
        // The subscription delivers the current state at once, which is why the list is never
        // empty when its last entry is read below, and why the expected states begin with
        // NoTransaction.
        Rig.OnMainThread(() => cashOut.ClaimState.Subscribe(states.Add));
        await Rig.StepUntil(() => cashOut.CurrentReferenceId is { Length: > 0 } && states[^1] == TransactionState.Processing);
        // Settling needs the id, so it is read while the payout is still the current transaction.
        var transactionId = await CurrentTransactionAsync();

        await SettleAsync(transactionId, "payment_success");

        // The sheet closes, the open list empties and the history gains its row through separate
        // updates, so the test waits until all three have happened.
        await Rig.StepUntil(() => sheet.IsDisposed && Rig.Prizes.CurrentUnclaimedPrizes.Count == 0 && Rig.Prizes.History.PrizeControllers.Value.Count == 1);
        Assert.Equal([TransactionState.NoTransaction, TransactionState.Processing, TransactionState.Success], states);
        Assert.Equal([1500L], successes);
        var row = Rig.OnMainThread(() => Rig.Prizes.History.PrizeControllers.Value.Single());
        await Rig.StepUntil(() => row.State.Value == PrizeHistoryCellController.PrizeState.Claimed);
        Assert.Equal((reward, OrvaneStrings.Main.ForKey("prizes_panel.claimed")), (row.RewardId, row.StatusText.Value));
        // The claimable sum and the used wallets arrive on their own paths and may lag behind the
        // history row.
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 0
            && Rig.Cloud.Profile.UsedWallets.Value.Wallets.Any(w => w.WalletId == walletId));
        // The address was typed with spaces around it, and the profile must keep it without them.
        if (walletId == "standin_address")
            Assert.Equal("alice@wallet.localhost", Rig.OnMainThread(() => Rig.Cloud.Profile.UsedWallets.Value.WalletLightningAddress(walletId)));
        var claimEvents = Sinks.EventNames.Where(n => n.StartsWith("claim_sats_", StringComparison.Ordinal)).ToList();
        // Order matters in this comparison: for "pouch" its own event comes before the general
        // one.
        Assert.Equal(walletId == "pouch" ? ["claim_sats_wallet_1", "claim_sats_any_wallet"] : ["claim_sats_any_wallet"], claimEvents);
        Assert.Null(Rig.TopPopupText());
        Assert.Empty(Rig.RelayFailures);
    }

    [Fact]
    public async Task An_invoice_paid_before_shows_its_popup_and_the_prizes_stay_claimable()
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 300, cancellationToken: Ct);
        var invoice = await Rig.Server.FakeInvoiceAsync("alice", 300, cancellationToken: Ct);
        // ClaimAsync leaves a filled clipboard alone, so both claims below present this same
        // invoice.
        Rig.Auth.Host.Clipboard.SetText(invoice);
        var first = await ClaimAsync("standin_invoice");
        await SettleAsync(await CurrentTransactionAsync(), "payment_success");
        await Rig.StepUntil(() => first.IsDisposed);

        // The second reward is again 300 sats, so the amount still fits the invoice and the claim
        // is accepted. That the invoice was paid before comes out only at settlement.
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

        // The outcome argument makes the settlement fail after the service has already accepted
        // the claim.
        await SettleAsync(await CurrentTransactionAsync(), "payment_failed", outcome: "payment_failed");

        await Rig.StepUntil(() => sheet.IsDisposed && Rig.TopPopupText() is not null);
        Assert.Equal(OrvaneStrings.Main.ForKey(LnCashOut.PaymentFailedKey), Rig.TopPopupText());
        // the prize is claimable again
        await Rig.StepUntil(() => Rig.Prizes.CurrentUnclaimedPrizes.SingleOrDefault()?.Prize?.Status == "withdraw_failed");
        // A prize with status "withdraw_failed" counts towards the claimable sum again, so all 700
        // sats are back.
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
        // This address keeps the payment pending: the settlement tried below does not finish it.
        var sheet = await ClaimAsync("standin_address", "slow@wallet.localhost");
        var cell = Rig.OnMainThread(() => Rig.Claims.CurrentWallets.Single(c => c.WalletId == "standin_address"));
        var transactionId = await CurrentTransactionAsync();
        Assert.Equal("pending", await Rig.Server.SettleAsync(transactionId, cancellationToken: Ct));
        // While the payout runs, the wallet's cell shows it and its button is off, which keeps the
        // player from starting another from there.
        await Rig.StepUntil(() => claimStates[^1] == ClaimState.Processing && Latest(cell.ShowsProcessing) && !Latest(cell.ButtonEnabled));

        // One second more than the minute for which the observer follows a transaction.
        Rig.PassSeconds(61);

        // Running out of time closes the sheet without a popup, because the payment has not failed
        // and may still arrive.
        await Rig.StepUntil(() => sheet.IsDisposed && claimStates[^1] == ClaimState.ExtendedWait);
        Assert.True(Rig.OnMainThread(() => Latest(cell.ShowsProcessing)));
        Assert.Null(Rig.TopPopupText());
        // Moving the server's clock on and running its jobs lets the slow payment finish, which
        // clears the state on the client.
        await Rig.Server.AdvanceClockAsync(30, Ct);
        await Rig.Server.RunJobsAsync(Ct);
        await Rig.StepUntil(() => claimStates[^1] == ClaimState.NoState);
        // the success came after the observer's minute: it is no longer followed
        Assert.Equal(0, Rig.Prizes.TransactionObserver.FollowedCount);
        Assert.Empty(successes);
        // the current-transaction record may arrive before the document's first snapshot: an extended wait until it does
        var changes = claimStates.Where((state, i) => i == 0 || claimStates[i - 1] != state).ToList();
        Assert.Equal(ClaimState.NoState, changes[0]);
        // Repeated states were merged above, and whatever came before the first Processing is
        // skipped. NoState, ExtendedWait, Processing, ExtendedWait, NoState thus passes on its
        // last three.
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
        // The sheet can be opened and confirmed again during a payout; it is the service that
        // turns the second claim down.
        Confirm(again, "alice@wallet.localhost");

        await Rig.StepUntil(() => Rig.TopPopupText() is not null && !Rig.Jobs.IsBusy);
        Assert.Equal(OrvaneStrings.Main.ForKey("withdraw_service.transaction_pending"), Rig.TopPopupText());
    }
}
