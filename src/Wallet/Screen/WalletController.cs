/*
 * Drives the wallet window from the engine's callbacks. Start begins connecting, and once that
 * succeeds Update asks for the account every two seconds while ListenAsync passes incoming links
 * to OnLinkAsync. The async methods are started without being awaited, so they catch the network
 * failures they expect and show them as status text. Account data reaches the labels through Show,
 * which also notices a risen balance. Cancelling _stopping when the object is destroyed ends
 * whatever is still running.
 */
using System.Globalization;
using Engine;
using Engine.Threading;
using Engine.UI;
using Orvane.Lightning.Lnurl;
using StandInWallet.Logic;

namespace StandInWallet.Screen;

/// <summary>
/// What the wallet screen does: connects, shows the account, refreshes it every few seconds,
/// makes invoices for the clipboard, and takes LNURL-withdraw links handed over by the desktop's
/// link relay. Escape (the back key) quits. Everything runs on the main thread.
/// </summary>
internal sealed class WalletController : Behaviour
{
    private const float RefreshSeconds = 2f;
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Starts at zero, so the first Update after connecting refreshes at once.
    /// </summary>
    private float _untilRefresh;
    /// <summary>
    /// Holds back refreshes and invoices until the client has an installation, without which its
    /// requests throw.
    /// </summary>
    private bool _connected;
    /// <summary>
    /// Set before the invoice request is sent and cleared in a finally block, so further clicks are
    /// ignored while one is under way and the button works again after a failure.
    /// </summary>
    private bool _busy;
    /// <summary>
    /// Null until the first Show, so the opening balance is not announced as money received.
    /// </summary>
    private long? _shownBalance;

    public WalletClient? Client { get; set; }

    /// <summary>The clock the reconnection waits run on.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public string User { get; set; } = "alice";
    public Label? AddressLabel { get; set; }
    public Label? BalanceLabel { get; set; }
    public Label? StatusLabel { get; set; }
    public InputField? AmountField { get; set; }
    public Button? CreateButton { get; set; }
    public IReadOnlyList<(Label Amount, Label Description, Label Time)> HistoryRows { get; set; } = [];

    /// <summary>Says that nothing has arrived yet, in place of the rows.</summary>
    public Label? EmptyHistoryLabel { get; set; }

    protected override void Start()
    {
        CreateButton?.OnClick.AddListener(OnCreateInvoice);
        ConnectAsync().Forget(Log);
    }

    protected override void Update()
    {
        if (Input.BackKeyDown)
        {
            Runtime.Application.Quit();
            return;
        }

        if (!_connected)
            return;
        _untilRefresh -= Time.UnscaledDeltaTime;
        if (_untilRefresh <= 0)
        {
            _untilRefresh = RefreshSeconds;
            RefreshAsync().Forget(Log);
        }
    }

    protected override void OnDestroy()
    {
        CreateButton?.OnClick.RemoveListener(OnCreateInvoice);
        // Cancelling comes first because disposing the source alone would not stop the open
        // channel or a request in flight.
        _stopping.Cancel();
        _stopping.Dispose();
    }

    private async Task ConnectAsync()
    {
        try
        {
            Show(await Client!.ConnectAsync(User, _stopping.Token));
            _connected = true;
            Status("Ready. Links for this wallet open here.");
            // Started only now because the channel request needs the installation that
            // ConnectAsync sets up. It is not awaited, since it runs until _stopping is cancelled.
            Client.ListenAsync(OnLinkAsync, Clock, _stopping.Token).Forget(Log);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Status("Cannot reach the local server: " + e.Message);
        }
    }

    private async Task RefreshAsync()
    {
        try
        {
            Show(await Client!.RefreshAsync(_stopping.Token));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Status("Cannot reach the local server.");
        }
    }

    private void OnCreateInvoice()
    {
        if (_busy || !_connected)
            return;
        var text = AmountField?.Text.Trim() ?? "";
        // An empty field means 1000 sats. NumberStyles.None accepts digits only, so "-5", "1,000"
        // and "2.5" are refused, and so are 0 and numbers too large for a long.
        if (!long.TryParse(text.Length == 0 ? "1000" : text, NumberStyles.None, CultureInfo.InvariantCulture, out var sats) || sats < 1)
        {
            Status("Type a whole number of sats.");
            return;
        }

        CreateInvoiceAsync(sats).Forget(Log);
    }

    private async Task CreateInvoiceAsync(long sats)
    {
        _busy = true;
        try
        {
            var invoice = await Client!.CreateInvoiceAsync(sats, "Stand-in wallet invoice", _stopping.Token);
            Runtime.Application.Clipboard.SetText(invoice);
            Status($"Invoice for {Sats(sats)} copied to the clipboard. Paste it in the game.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Status("The invoice could not be made: " + e.Message);
        }
        finally
        {
            _busy = false;
        }
    }

    private async Task OnLinkAsync(string link)
    {
        // Only a lightning: link, in upper or lower case, is claimed. Other links move no money:
        // one with "receive" anywhere in it brings up a hint, and the rest just report that the
        // wallet was opened.
        if (link.StartsWith("lightning:", StringComparison.OrdinalIgnoreCase))
        {
            Status("Withdrawal link received: claiming…");
            try
            {
                var sats = await Client!.WithdrawAsync(link, _stopping.Token);
                Status($"Withdrawal of {Sats(sats)} claimed. It arrives once paid.");
                // Makes the next Update refresh at once instead of waiting out the interval.
                _untilRefresh = 0;
            }
            catch (LnurlServiceException e)
            {
                Status("The service refused the withdrawal: " + e.Reason);
            }
            catch (Exception e) when (e is FormatException or HttpRequestException or TaskCanceledException)
            {
                Status("This link could not be used: " + e.Message);
            }
        }
        else if (link.Contains("receive", StringComparison.OrdinalIgnoreCase))
        {
            Status("Create an invoice for the amount the game shows, then paste it there.");
        }
        else
        {
            Status("Opened by the game.");
        }
    }

    private void Show(WalletState state)
    {
        if (AddressLabel is not null)
            AddressLabel.Text = state.Address;
        if (BalanceLabel is not null)
            BalanceLabel.Text = Sats(state.BalanceSats);
        // Only a rise is announced: going from 200 to 700 reports 500 received, while a fall or an
        // unchanged balance says nothing. The comparison has to come before _shownBalance is
        // overwritten below.
        if (_shownBalance is { } before && state.BalanceSats > before)
            Status($"Received {Sats(state.BalanceSats - before)}.");
        _shownBalance = state.BalanceSats;
        EmptyHistoryLabel?.GameObject.SetActive(state.History.Count == 0);
        // The number of rows is fixed and the history is fitted to it. With 5 rows and 2 payments,
        // rows 0 and 1 are filled and the other three hidden; with 7 payments the last two are not
        // shown.
        for (var i = 0; i < HistoryRows.Count; i++)
        {
            var (amount, description, time) = HistoryRows[i];
            var visible = i < state.History.Count;
            // Switches the label's parent rather than the label, so what else sits under that
            // parent is hidden with it.
            amount.GameObject.Transform.Parent!.GameObject.SetActive(visible);
            if (!visible)
                continue;
            var payment = state.History[i];
            amount.Text = "+" + Sats(payment.AmountSats);
            description.Text = payment.ShownDescription;
            time.Text = payment.At.ToLocalTime().ToString("HH:mm", CultureInfo.CurrentCulture);
        }
    }

    private void Status(string text)
    {
        if (StatusLabel is not null)
            StatusLabel.Text = text;
        Log.Log(text);
    }

    private static string Sats(long sats) => sats.ToString("N0", CultureInfo.CurrentCulture) + " sats";
}
