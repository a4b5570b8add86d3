/*
 * Gives the cash-out tests their shared steps, which run in a fixed order: ClaimAsync opens the
 * sheet and gets the payout accepted, CurrentTransactionAsync reads its id from the server's
 * database, and SettleAsync drives it to a final status. A test that expects a refusal calls
 * Confirm itself, since ClaimAsync waits for an acceptance.
 */
namespace Orvane.Tests.Prizes;

using Orvane.Claim;
using Orvane.Prizes;
using Orvane.Testing.Payouts;
using Orvane.UI.Sheets;

/// <summary>A cash-out test over one signed-in <see cref="PrizesRig"/>: the sheet opened, the address confirmed, the transaction settled.</summary>
public abstract class CashOutTest : PrizesRigTest
{
    private protected static LnCashOut CashOutOf(SheetControllerBase sheet) => sheet switch
    {
        LnurlSheetController s => s.CashOut,
        LnAddressSheetController s => s.CashOut,
        LnInvoiceSheetController s => s.CashOut,
        _ => throw new InvalidOperationException(),
    };

    /// <summary>
    /// Only the address sheet uses the address, and it gets it with a space on either side, so each
    /// call also exercises trimming. The invoice sheet takes its text from the clipboard.
    /// </summary>
    private protected void Confirm(SheetControllerBase sheet, string address) => Rig.OnMainThread(() =>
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
    private protected async Task<CashOutSheetController> ClaimAsync(string walletId, string address = "alice@wallet.localhost")
    {
        // An invoice is made only when the clipboard is empty, so a test can supply its own. Its
        // amount is the client's current sum, which must therefore be up to date. The upper case,
        // the scheme prefix and the surrounding whitespace must all be accepted.
        if (walletId == "standin_invoice" && Rig.Auth.Host.Clipboard.GetText().Length == 0)
            Rig.Auth.Host.Clipboard.SetText("  LIGHTNING:" + (await Rig.Server.FakeInvoiceAsync("alice", Rig.Prizes.UnclaimedSats.Value, cancellationToken: Ct)).ToUpperInvariant() + "\n");
        var sheet = Rig.Tap<CashOutSheetController>(walletId);
        Assert.Same(sheet, Rig.OpenedSheets.Opened[^1]);
        Confirm(sheet, address);
        // The reference id is filled once the service has accepted; the end of the job alone would
        // also fit a refusal.
        await Rig.StepUntil(() => !Rig.Jobs.IsBusy && CashOutOf(sheet).CurrentReferenceId is { Length: > 0 });
        return sheet;
    }

    private protected async Task<string> CurrentTransactionAsync()
    {
        string? id = null;
        await Rig.StepUntil(() => (id = Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction/transactionId")?.GetValue<string>()) is not null);
        return id!;
    }

    /// <summary>Settles until the payee has taken the payment (an LNURL waits for the wallet's claim).</summary>
    private protected async Task SettleAsync(string transactionId, string expected, string? outcome = null)
    {
        var status = "pending";
        // Tries at most 200 times, stepping the host in between so that the client can do its
        // share of the payment. If the status never changes, the assertion below fails on
        // "pending".
        for (var attempt = 0; attempt < 200 && (status = await Rig.Server.SettleAsync(transactionId, outcome, Ct)) == "pending"; attempt++)
        {
            Rig.Auth.Host.Step(5);
            await Task.Delay(20, Ct);
        }
        Assert.Equal(expected, status);
    }
}
