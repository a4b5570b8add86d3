/*
 * Plays out cash-outs that are refused and checks what the player sees and whether the claim can
 * be tried again. The first theory seeds a balance, confirms in the sheet and waits for the
 * service's answer. The second hands the sheet a text that must be turned down on the spot, so it
 * reads the popup without waiting. The two facts after them cover an unreadable invoice followed
 * by a payout already under way, and an LNURL refusal that shows no popup. Expected texts are
 * built from the string table, with the placeholders filled in as the sheet should fill them.
 */
namespace Orvane.Tests.Prizes;

using Orvane.Claim;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Testing.Payouts;
using Orvane.UI.Sheets;

/// <summary>Cash-out refused by the real payout service or by the device itself, and what the player is told.</summary>
public sealed class CashOutRefusalTests : CashOutTest
{
    /// <summary>
    /// The invoice row leaves the address empty because Confirm ignores it for that sheet. Its
    /// refusal comes from the amount: the clipboard holds an invoice for 1 sat while 500 are
    /// claimable.
    /// </summary>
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
            // The client learns of the reward some frames after the server stores it, so the tap
            // has to wait for the sum.
            await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == sats);
        }

        Rig.Auth.Host.Clipboard.SetText(await Rig.Server.FakeInvoiceAsync("alice", 1, cancellationToken: Ct));
        var sheet = Rig.Tap<CashOutSheetController>(walletId);
        Confirm(sheet, address);

        // Both conditions are needed: the popup gives the text, and the job must have ended before
        // the controls are checked.
        await Rig.StepUntil(() => Rig.TopPopupText() is not null && !Rig.Jobs.IsBusy);
        // Replace leaves a text without the placeholder as it is, so one expression serves all
        // rows. Confirm puts spaces around the address, so a text that quotes it must quote the
        // trimmed form.
        var expected = OrvaneStrings.Main.ForKey(key).Replace("{{walletName}}", sheet.WalletData.Name).Replace("{{address}}", address);
        Assert.Equal(expected, Rig.TopPopupText());
        Assert.True(Rig.OnMainThread(() => Latest(sheet.EnableClaimControls) && sheet.WalletSheetHeaderController.EnableCloseButton.Value));
        // The sheet stays open after a refusal, so the player can correct the entry in place.
        Assert.False(sheet.IsDisposed);
    }

    /// <summary>
    /// The third value is a text key unless it starts with "invalid:" or "invoice:", which name the
    /// text to use and carry the value quoted in it. Quotes are cut at 512 characters: 600 letters
    /// plus the domain make 618 and end in "...", while 310 plus the domain make 327 and appear
    /// whole. Markup tags are dropped from the quote, so the coloured row shows only "lnbc1".
    /// </summary>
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
            // The address goes in without Confirm, which would pad it with spaces; the invoice
            // sheet reads the clipboard set above.
            if (sheet is LnAddressSheetController address)
            {
                address.ClaimPrizesToAddress(text);
            }
            else
            {
                ((LnInvoiceSheetController)sheet).ProcessInvoice();
            }
        });

        // Turns the marked value into the full popup text: "invoice:lnbc1" becomes the
        // invalid-invoice text with "lnbc1" in place of its placeholder.
        var shown = expected switch
        {
            _ when expected.StartsWith("invalid:", StringComparison.Ordinal) =>
                OrvaneStrings.Main.ForKey("withdraw_service.invalid_ln_address").Replace("{{address}}", expected["invalid:".Length..]),
            _ when expected.StartsWith("invoice:", StringComparison.Ordinal) =>
                OrvaneStrings.Main.ForKey("withdraw_service.invoice_was_invalid").Replace("{{lnInvoice}}", expected["invoice:".Length..]),
            _ => OrvaneStrings.Main.ForKey(expected),
        };
        // No frames are stepped for the answer here, so the popup must already be up when the call
        // returns.
        Assert.Equal(shown, Rig.TopPopupText());
        Assert.False(Rig.Jobs.IsBusy);
        // A request that got through would leave a transaction record under the user; its absence
        // backs up the idle job runner.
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
        // The invoice matches the 500 sats seeded, so its amount gives no reason for a refusal.
        var invoice = await Rig.Server.FakeInvoiceAsync("alice", 500, cancellationToken: Ct);
        Rig.Auth.Host.Clipboard.SetText(invoice);
        Rig.OnMainThread(Rig.Tap<LnInvoiceSheetController>("standin_invoice").ProcessInvoice);
        // The popup of the first invoice may still be on top, so waiting for any popup could end
        // too early. The first 20 characters of the new invoice tell the two apart.
        await Rig.StepUntil(() => Rig.TopPopupText() is { } text && text.Contains(invoice[..20], StringComparison.Ordinal) && !Rig.Jobs.IsBusy);
        // The service's wording is not fixed here, so the text is split around its place. The
        // popup must start with the first part and be longer than both parts together, which
        // proves that a message was filled in.
        var parts = OrvaneStrings.Main.ForKey("withdraw_service.general_lninvoice_error").Replace("{{lnInvoice}}", invoice).Split("{{errorMessage}}");
        var shown = Rig.TopPopupText()!;
        Assert.StartsWith(parts[0], shown, StringComparison.Ordinal);
        Assert.True(shown.Length > parts[0].Length + parts[1].Length, shown);
        Assert.DoesNotContain("{{", shown, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_lnurl_refusal_is_only_logged_and_the_claim_can_be_pressed_again()
    {
        // No reward is seeded, so this claim is made with nothing to pay out.
        var sheet = Rig.Tap<LnurlSheetController>("standin_lnurl");
        Rig.OnMainThread(sheet.ClaimPrizes);

        await Rig.StepUntil(() => !Rig.Jobs.IsBusy);
        Assert.Null(Rig.TopPopupText());
        // With no popup to read, the log line is the only trace of the refusal that the test can
        // check.
        Assert.Contains(Sinks.Log.Lines, l => l.StartsWith("Error LNURL Error: $", StringComparison.Ordinal));
        Assert.True(Rig.OnMainThread(() => Latest(sheet.EnableClaimControls)));
        Assert.Empty(Rig.RelayFailures);
    }
}
