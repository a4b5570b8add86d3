namespace Orvane.Tests.Prizes;

using Orvane.Claim;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Tests.Core;
using Orvane.Testing.Payouts;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Sheets;
using static Orvane.Prizes.TransactionObserver;

/// <summary>Cash-out end to end against the real payout service, its fake network and its own wallet.</summary>
[Collection(ProcessWideSinks.Name)]
public sealed class CashOutTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private readonly Native.DesktopPhone _phone = new();
    private PrizesRig _rig = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() => _rig = await PrizesRig.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    public static TheoryData<string> Methods => new() { "standin_address", "standin_invoice", "standin_lnurl" };

    [Theory]
    [MemberData(nameof(Methods))]
    public async Task A_prize_is_cashed_out_and_moves_to_the_history(string walletId)
    {
        var reward = await _rig.Server.SeedRewardAsync(_rig.Uid, PrizesRig.GameId, 1500, cancellationToken: Ct);
        await _rig.StepUntil(() => _rig.Prizes.UnclaimedSats.Value == 1500);
        Assert.Equal(reward, _rig.OnMainThread(() => _rig.Prizes.LatestPrizeWon?.RewardId));
        var states = new List<TransactionState>();
        var successes = new List<long>();
        _rig.OnMainThread(() => _rig.Prizes.TransactionObserver.CashOutSuccessTrigger.Subscribe(successes.Add));

        var sheet = await ClaimAsync(walletId);
        var cashOut = CashOutOf(sheet);
        _rig.OnMainThread(() => cashOut.ClaimState.Subscribe(states.Add));
        await _rig.StepUntil(() => cashOut.CurrentReferenceId is { Length: > 0 } && states[^1] == TransactionState.Processing);
        var transactionId = await CurrentTransactionAsync();

        await SettleAsync(transactionId, "payment_success");

        await _rig.StepUntil(() => sheet.IsClosed && _rig.Prizes.CurrentUnclaimedPrizes.Count == 0 && _rig.Prizes.History.PrizeControllers.Value.Count == 1);
        Assert.Equal([TransactionState.NoTransaction, TransactionState.Processing, TransactionState.Success], states);
        Assert.Equal([1500L], successes);
        var row = _rig.OnMainThread(() => _rig.Prizes.History.PrizeControllers.Value.Single());
        await _rig.StepUntil(() => row.State.Value == PrizeHistoryCellController.PrizeState.Claimed);
        Assert.Equal((reward, OrvaneStrings.Main.ForKey("prizes_panel.claimed")), (row.RewardId, row.StatusText.Value));
        await _rig.StepUntil(() => _rig.Prizes.UnclaimedSats.Value == 0
            && _rig.Cloud.Profile.UsedWallets.Value.Wallets.Any(w => w.WalletId == walletId));
        if (walletId == "standin_address")
            Assert.Equal("alice@wallet.localhost", _rig.OnMainThread(() => _rig.Cloud.Profile.UsedWallets.Value.WalletLightningAddress(walletId)));
        Assert.Contains("claim_sats_any_wallet", _sinks.EventNames);
        Assert.Null(_rig.TopPopupText());
        Assert.Empty(_rig.RelayFailures);
    }

    [Fact]
    public async Task An_invoice_paid_before_shows_its_popup_and_the_prizes_stay_claimable()
    {
        await _rig.Server.SeedRewardAsync(_rig.Uid, PrizesRig.GameId, 300, cancellationToken: Ct);
        var invoice = await _rig.Server.FakeInvoiceAsync("alice", 300, cancellationToken: Ct);
        _rig.Auth.Host.Clipboard.SetText(invoice);
        var first = await ClaimAsync("standin_invoice");
        await SettleAsync(await CurrentTransactionAsync(), "payment_success");
        await _rig.StepUntil(() => first.IsClosed);

        await _rig.Server.SeedRewardAsync(_rig.Uid, PrizesRig.GameId, 300, cancellationToken: Ct);
        await _rig.StepUntil(() => _rig.Prizes.UnclaimedSats.Value == 300);
        var again = await ClaimAsync("standin_invoice");
        await SettleAsync(await CurrentTransactionAsync(), "invoice_already_paid");

        await _rig.StepUntil(() => again.IsClosed && _rig.TopPopupText() is not null);
        Assert.Equal(OrvaneStrings.Main.ForKey("withdraw_service.invoice_already_paid"), _rig.TopPopupText());
    }

    [Fact]
    public async Task A_payment_that_fails_after_acceptance_is_told_to_the_player()
    {
        await _rig.Server.SeedRewardAsync(_rig.Uid, PrizesRig.GameId, 700, cancellationToken: Ct);
        var sheet = await ClaimAsync("standin_address");

        await SettleAsync(await CurrentTransactionAsync(), "payment_failed", outcome: "payment_failed");

        await _rig.StepUntil(() => sheet.IsClosed && _rig.TopPopupText() is not null);
        Assert.Equal(OrvaneStrings.Main.ForKey(LnCashOut.PaymentFailedKey), _rig.TopPopupText());
        // the prize is claimable again
        await _rig.StepUntil(() => _rig.Prizes.CurrentUnclaimedPrizes.SingleOrDefault()?.Prize?.Status == "withdraw_failed");
        Assert.Equal(700, _rig.Prizes.UnclaimedSats.Value);
    }

    [Fact]
    public async Task A_slow_payment_goes_from_processing_through_the_extended_wait_to_no_state()
    {
        await _rig.Server.SeedRewardAsync(_rig.Uid, PrizesRig.GameId, 900, cancellationToken: Ct);
        var claimStates = new List<ClaimState>();
        _rig.OnMainThread(() => _rig.Prizes.TransactionObserver.ProcessingTransactionState.Subscribe(claimStates.Add));
        var sheet = await ClaimAsync("standin_address", "slow@wallet.localhost");
        var cell = _rig.OnMainThread(() => _rig.Claims.CurrentWallets.Single(c => c.WalletId == "standin_address"));
        var transactionId = await CurrentTransactionAsync();
        Assert.Equal("pending", await _rig.Server.SettleAsync(transactionId, cancellationToken: Ct));
        await _rig.StepUntil(() => claimStates[^1] == ClaimState.Processing && Latest(cell.ShowsProcessing) && !Latest(cell.ButtonEnabled));

        _rig.PassSeconds(61);

        await _rig.StepUntil(() => sheet.IsClosed && claimStates[^1] == ClaimState.ExtendedWait);
        Assert.True(_rig.OnMainThread(() => Latest(cell.ShowsProcessing)));
        Assert.Null(_rig.TopPopupText());
        await _rig.Server.AdvanceClockAsync(30, Ct);
        await _rig.Server.RunJobsAsync(Ct);
        await _rig.StepUntil(() => claimStates[^1] == ClaimState.NoState);
        // the current-transaction record may arrive before the document's first snapshot: an extended wait until it does
        var changes = claimStates.Where((state, i) => i == 0 || claimStates[i - 1] != state).ToList();
        Assert.Equal(ClaimState.NoState, changes[0]);
        Assert.Equal([ClaimState.Processing, ClaimState.ExtendedWait, ClaimState.NoState], changes.SkipWhile(s => s != ClaimState.Processing));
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
            await _rig.Server.SeedRewardAsync(_rig.Uid, PrizesRig.GameId, sats, cancellationToken: Ct);
            await _rig.StepUntil(() => _rig.Prizes.UnclaimedSats.Value == sats);
        }

        _rig.Auth.Host.Clipboard.SetText(await _rig.Server.FakeInvoiceAsync("alice", 1, cancellationToken: Ct));
        var sheet = _rig.Tap<CashOutSheetController>(walletId);
        Confirm(sheet, address);

        await _rig.StepUntil(() => _rig.TopPopupText() is not null && !_rig.Jobs.IsBusy);
        var expected = OrvaneStrings.Main.ForKey(key).Replace("{{walletName}}", sheet.WalletName).Replace("{{address}}", address);
        Assert.Equal(expected, _rig.TopPopupText());
        Assert.True(_rig.OnMainThread(() => Latest(sheet.ClaimControlsEnabled) && Latest(sheet.ShowsCloseButton)));
        Assert.False(sheet.IsClosed);
    }

    [Fact]
    public async Task An_lnurl_refusal_is_only_logged_and_the_claim_can_be_pressed_again()
    {
        var sheet = _rig.Tap<LnurlSheetController>("standin_lnurl");
        _rig.OnMainThread(sheet.ClaimTapped);

        await _rig.StepUntil(() => !_rig.Jobs.IsBusy);
        Assert.Null(_rig.TopPopupText());
        Assert.Contains(_sinks.Log.Lines, l => l.StartsWith("Error LNURL Error: $", StringComparison.Ordinal));
        Assert.True(_rig.OnMainThread(() => Latest(sheet.ClaimControlsEnabled)));
        Assert.Empty(_rig.RelayFailures);
    }

    private static bool Latest(global::Orvane.Reactive.IObservable<bool> flag)
    {
        var value = false;
        using (flag.Subscribe(v => value = v))
        {
        }

        return value;
    }

    private static LnCashOut CashOutOf(SheetController sheet) => sheet switch
    {
        LnurlSheetController s => s.CashOut,
        LnAddressSheetController s => s.CashOut,
        LnInvoiceSheetController s => s.CashOut,
        _ => throw new InvalidOperationException(),
    };

    private void Confirm(SheetController sheet, string address) => _rig.OnMainThread(() =>
    {
        switch (sheet)
        {
            case LnurlSheetController s:
                s.ClaimTapped();
                break;
            case LnAddressSheetController s:
                s.Address = " " + address + " ";
                s.ClaimTapped();
                break;
            case LnInvoiceSheetController s:
                s.PasteTapped();
                break;
        }
    });

    /// <summary>Taps the wallet, confirms in its sheet and waits until the payout service accepted.</summary>
    private async Task<CashOutSheetController> ClaimAsync(string walletId, string address = "alice@wallet.localhost")
    {
        if (walletId == "standin_invoice" && _rig.Auth.Host.Clipboard.GetText().Length == 0)
            _rig.Auth.Host.Clipboard.SetText("  LIGHTNING:" + (await _rig.Server.FakeInvoiceAsync("alice", _rig.Prizes.UnclaimedSats.Value, cancellationToken: Ct)).ToUpperInvariant() + "\n");
        var sheet = _rig.Tap<CashOutSheetController>(walletId);
        Assert.Same(sheet, _rig.OpenedSheets.Opened[^1]);
        Confirm(sheet, address);
        await _rig.StepUntil(() => !_rig.Jobs.IsBusy && CashOutOf(sheet).CurrentReferenceId is { Length: > 0 });
        return sheet;
    }

    private async Task<string> CurrentTransactionAsync()
    {
        string? id = null;
        await _rig.StepUntil(() => (id = _rig.Cloud.ServerDatabase.Get($"users/{_rig.Uid}/wallet/currentTransaction/transactionId")?.GetValue<string>()) is not null);
        return id!;
    }

    /// <summary>Settles until the payee has taken the payment (an LNURL waits for the wallet's claim).</summary>
    private async Task SettleAsync(string transactionId, string expected, string? outcome = null)
    {
        var status = "pending";
        for (var attempt = 0; attempt < 200 && (status = await _rig.Server.SettleAsync(transactionId, outcome, Ct)) == "pending"; attempt++)
        {
            _rig.Auth.Host.Step(5);
            await Task.Delay(20, Ct);
        }
        Assert.Equal(expected, status);
    }
}
