/*
 * Drives the wallet's screen on a headless host against a local test server and reads the outcome
 * from labels looked up by name. xUnit makes a new instance for each test case, so InitializeAsync
 * gives each its own host, server and client, and returns once the address is on screen. The tests
 * then act through taps, typing or server calls and wait with StepUntilAsync, because the screen
 * catches up with the server only some time later.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine.UI;
using Orvane.Testing.Auth;
using Testing.Headless;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;
using StandInWallet.Logic;
using StandInWallet.Screen;

namespace StandInWallet.Tests;

/// <summary>The wallet's screen on the headless host against the real local server: its account, an invoice for the clipboard, and payouts arriving.</summary>
public sealed class WalletScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Made with the instance, before InitializeAsync, because the client's folder and the scene
    /// both depend on it.
    /// </summary>
    private readonly HeadlessHost _host = new(WalletProgram.ScreenWidth, WalletProgram.ScreenHeight, 160);
    private TestServer _server = null!;
    private WalletClient _client = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder, extra: new Dictionary<string, string?> { ["Wallet:Mode"] = "app" }));
        // The folder matters: a later client opened on this same path can bind to the account
        // again.
        _client = new WalletClient(_server.BaseAddress, Path.Combine(_host.DataFolder, "wallet"), PayoutServerExtensions.TestDeviceKey);
        // After the await above, this method may go on in another thread, so the scene is built
        // through OnMainThread.
        _host.OnMainThread(() => WalletScene.Build(_host.Runtime, _client, "erin", TimeProvider.System));
        // Once the address shows, the account exists on the server, and the tests can pay to it
        // without waiting again.
        await _host.StepUntilAsync(() => Text("Address") == "erin@wallet.localhost", TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// The host goes first, since its scene uses the client, and the server last, since the client
    /// talks to it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _host.Dispose();
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task It_shows_its_account_and_an_invoice_paid_from_the_clipboard_raises_the_balance()
    {
        Assert.Equal("0 sats", Text("Balance"));
        _host.Tap(_host.Find("Amount"));
        _host.Type("250");
        _host.Tap(_host.FindButtonLabelled("Create invoice"));
        // The invoice comes from the server, so the tap returns before it exists. "lnbcrt" is how
        // a Lightning invoice for a regtest network begins.
        await _host.StepUntilAsync(() => _host.Clipboard.GetText().StartsWith("lnbcrt", StringComparison.Ordinal), TimeSpan.FromSeconds(10));

        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        // The reward equals the amount typed into the invoice, 250.
        await _server.SeedRewardAsync(player.Uid, "pellam", 250, cancellationToken: Ct);
        using var game = _server.ClientWithToken(player.IdToken);
        var answer = await TestServer.ReadJsonAsync(await game.PostAsJsonAsync("payout/v0/rewards/withdraw/invoice",
            new JsonObject { ["pr"] = _host.Clipboard.GetText(), ["gameId"] = "pellam", ["walletId"] = "standin_invoice" }, Ct));
        // Checking the settlement first tells a failed payout apart from a screen that did not
        // update.
        Assert.Equal("payment_success", await _server.SettleAsync(answer!["data"]!["transactionId"]!.GetValue<string>(), cancellationToken: Ct));

        await _host.StepUntilAsync(() => Text("Balance") == "250 sats", TimeSpan.FromSeconds(10));
        // Read without a wait of its own, so the payment's row must be there by the time the
        // balance changes.
        Assert.Equal("+250 sats", Text("PaymentAmount"));
    }

    [Fact]
    public async Task The_account_binds_again_from_the_wallets_own_folder_and_not_from_another_apps()
    {
        // Both clients use the same server and device key and ask for the same name, so only the
        // folder can decide which one is let in.
        using var again = new WalletClient(_server.BaseAddress, Path.Combine(_host.DataFolder, "wallet"), PayoutServerExtensions.TestDeviceKey);
        using var other = new WalletClient(_server.BaseAddress, Path.Combine(_host.DataFolder, "other-wallet"), PayoutServerExtensions.TestDeviceKey);

        Assert.Equal("erin@wallet.localhost", (await again.ConnectAsync("erin", Ct)).Address);
        await Assert.ThrowsAsync<HttpRequestException>(() => other.ConnectAsync("erin", Ct));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_host.DataFolder, "wallet", WalletClient.AccountKeyFile)));
    }

    [Fact]
    public async Task A_withdrawal_link_relayed_by_the_desktop_is_claimed_and_paid_into_the_wallet()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await _server.SeedRewardAsync(player.Uid, "pellam", 400, cancellationToken: Ct);
        // Opening the link stands for the player's click; nothing is tapped in the wallet, which
        // has to pick the withdrawal up by itself.
        var data = await _server.WithdrawByLnurlAsync(player, cancellationToken: Ct);
        (await _server.OpenLinkAsync(data["link"]!.GetValue<string>(), Ct)).EnsureSuccessStatusCode();

        // Settling waits for the claim, because in an LNURL withdrawal the wallet must first hand
        // over an invoice to be paid.
        await _host.StepUntilAsync(() => Text("Status").StartsWith("Withdrawal of 400 sats claimed", StringComparison.Ordinal), TimeSpan.FromSeconds(15));
        Assert.Equal("payment_success", await _server.SettleAsync(data["transactionId"]!.GetValue<string>(), cancellationToken: Ct));

        await _host.StepUntilAsync(() => Text("Balance") == "400 sats", TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_payment_to_the_address_shows_the_metadata_text_beside_its_time_and_the_empty_list_says_so()
    {
        Assert.True(_host.Find("NoPayments").ActiveInHierarchy);
        // Runtime.Find gives null for an object that is not there, which makes it fit for checking
        // absence.
        Assert.Null(_host.Runtime.Find("Payment0"));

        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await _server.SeedRewardAsync(player.Uid, "pellam", 300, cancellationToken: Ct);
        using var game = _server.ClientWithToken(player.IdToken);
        var answer = await TestServer.ReadJsonAsync(await game.PostAsJsonAsync("payout/v0/rewards/withdraw/lightning-address",
            new JsonObject { ["lightningAddress"] = "erin@wallet.localhost", ["gameId"] = "pellam", ["walletId"] = "standin_address" }, Ct));
        Assert.Equal("payment_success", await _server.SettleAsync(answer!["data"]!["transactionId"]!.GetValue<string>(), cancellationToken: Ct));

        await _host.StepUntilAsync(() => Text("Balance") == "300 sats", TimeSpan.FromSeconds(10));
        Assert.Equal("Payment to erin@wallet.localhost", Text("Description"));
        // Only the form is checked, as the scene runs on the system clock.
        Assert.Matches("^[0-9]{2}:[0-9]{2}$", Text("PaymentTime"));
        Assert.Null(_host.Runtime.Find("NoPayments"));
        // the description keeps within its row, clear of the time
        var description = _host.Find("Description").GetComponent<Label>()!;
        Assert.True(description.GetLayout().Lines.Count <= 2, description.Text);
        // Right edge against left edge, with one unit of overlap allowed: if the time starts at
        // 300, the description may end at 301.
        Assert.True(description.RectTransform.WorldRect.XMax <= _host.Find("PaymentTime").GetComponent<Label>()!.RectTransform.WorldRect.XMin + 1);
    }

    /// <summary>
    /// The refused cases are, in order, a host that is not local, a capital letter in the account
    /// name, no server at all, and an option without its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "http://127.0.0.1:5000" }, true)]
    [InlineData(new[] { "--server", "http://127.0.0.1:5000/", "--user", "bob", "--frames", "10", "--screenshot", "x.png" }, true)]
    [InlineData(new[] { "--server", "http://example.com/" }, false)]
    [InlineData(new[] { "--server", "http://127.0.0.1:5000/", "--user", "Bob" }, false)]
    [InlineData(new[] { "--user", "bob" }, false)]
    [InlineData(new[] { "--server" }, false)]
    public void The_command_line_takes_only_a_local_server_and_a_valid_account_name(string[] args, bool accepted) =>
        Assert.Equal(accepted, WalletOptions.TryParse(args, out _, out _));

    /// <summary>
    /// Finds the label anew on each call, so a polled condition sees the current text even if the
    /// row was rebuilt.
    /// </summary>
    private string Text(string name) => _host.Find(name).GetComponent<Label>()!.Text;
}
