namespace Orvane.Claim;

using System.Text.Json.Nodes;
using Orvane.Account;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Reactive;
using Orvane.UI.Popups;

/// <summary>
/// What the three cash-out methods share: the flags the sheets show, the error popup, the used-wallet
/// update, and the following of the accepted transaction through the prizes' observer. One object
/// per tap on a wallet, owned by its sheet, which disposes it.
/// </summary>
public abstract class LnCashOut : IDisposable
{
    public const string PaymentFailedKey = "withdraw_service.payment_failed";

    /// <summary>How many characters of an address or invoice a message repeats.</summary>
    public const int EchoLength = 512;

    private readonly PopupsStack _popupsStack;
    private readonly AuthorisedRequests _requests;
    private readonly JobRunner _jobRunner;
    private readonly CloudPrizes _cloudPrizes;
    private readonly AccountService _accountService;
    private readonly OrvaneConfig _config;
    private readonly IOrvaneEventsPlugin? _orvaneEventsPlugin;
    private readonly string _lightningBaseUrl;
    private readonly Variable<bool> _isGeneratingInvoice = new(false);
    private readonly Variable<bool> _canCloseInterface = new(true);
    private readonly Variable<TransactionObserver.TransactionState> _claimState = new(TransactionObserver.TransactionState.NoTransaction);
    private readonly PublishSubject<VoidObject> _transactionCompleteTrigger = new();
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private string? _currentReferenceId;

    protected LnCashOut(PopupsStack popupsStack, RequestDispatcher requestDispatcher, JobRunner jobRunner, Auth.AuthControl authControl,
        AccountService accountService, OrvaneConfig config, CloudPrizes cloudPrizes, IOrvaneEventsPlugin? orvaneEventsPlugin, string lightningBaseUrl)
    {
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        ArgumentNullException.ThrowIfNull(authControl);
        _requests = new AuthorisedRequests(authControl.FetchBearerToken, requestDispatcher);
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _accountService = accountService ?? throw new ArgumentNullException(nameof(accountService));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _cloudPrizes = cloudPrizes ?? throw new ArgumentNullException(nameof(cloudPrizes));
        _orvaneEventsPlugin = orvaneEventsPlugin;
        _lightningBaseUrl = lightningBaseUrl ?? throw new ArgumentNullException(nameof(lightningBaseUrl));
        var observer = cloudPrizes.TransactionObserver;
        observer.TransactionStateChanged.Subscribe(change =>
        {
            if (_currentReferenceId is not null && string.Equals(_currentReferenceId, change.ReferenceId, StringComparison.Ordinal))
            {
                _claimState.Value = change.State;
            }
        }).AddTo(_subscriptionGroup);
        observer.TransactionCompleteTrigger.Subscribe(TransactionCompleted).AddTo(_subscriptionGroup);
    }

    /// <summary>True from the start of a request until it is refused; the sheets' claim controls are off meanwhile.</summary>
    public IObservable<bool> IsGeneratingInvoice => _isGeneratingInvoice;

    /// <summary>False while a request is in flight; the sheets hide their close button meanwhile.</summary>
    public IObservable<bool> CanCloseInterface => _canCloseInterface;

    public IObservable<TransactionObserver.TransactionState> ClaimState => _claimState;

    /// <summary>Fires once when this cash-out's transaction has ended; the sheet closes on it.</summary>
    public IObservable<VoidObject> TransactionCompleteTrigger => _transactionCompleteTrigger;

    /// <summary>The observer's reference id of this cash-out's transaction; none before an accepted request.</summary>
    public string? CurrentReferenceId => _currentReferenceId;

    /// <summary>The withdrawal error popup with <paramref name="description"/> and one OK button.</summary>
    public void DisplayError(string description)
    {
        var popup = new CommonAlertPopupController(_popupsStack);
        popup.Setup(
            OrvaneStrings.Main.ForKey("withdraw_service.withdrawal_error"),
            description,
            OrvaneStrings.Main.ForKey("withdraw_service.ok"),
            popup.ClosePopup,
            "",
            null);
        _popupsStack.OpenPopup(popup);
    }

    public void SetGeneratingInvoice(bool value) => _isGeneratingInvoice.Value = value;

    public void SetCanCloseInterface(bool value) => _canCloseInterface.Value = value;

    public void ObserveTransaction(string transactionId, long sats) =>
        _currentReferenceId = _cloudPrizes.TransactionObserver.ObserveLNTransaction(transactionId, sats);

    /// <summary>The game whose prizes are cashed out.</summary>
    protected string GameId => _config.gameId;

    /// <summary>Remembers the wallet in the player's profile, in the background; a failure is only logged.</summary>
    public void UpdateUsedWallet(string walletId, string walletType, string lightningAddress) =>
        _ = UpdateUsedWalletAsync(walletId, walletType, lightningAddress);

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        GC.SuppressFinalize(this);
    }

    /// <summary>The text cut to <see cref="EchoLength"/> characters ("..." when longer), its tags shown as plain text.</summary>
    internal static string Echo(string? text) => global::Engine.UI.Text.RichText.Strip(StringUtility.TruncateString(text ?? "", EchoLength) ?? "");

    /// <summary>The request body of a cash-out, fields in the given order.</summary>
    internal static JsonObject Body(params (string Key, string Value)[] fields)
    {
        var body = new JsonObject();
        foreach (var (key, value) in fields)
        {
            body[key] = value;
        }

        return body;
    }

    /// <summary>A cash-out request to the payout service: POST with the player's bearer token, every status up to 400 an answer.</summary>
    internal Task<RequestDispatcher.RequestResult> Post(string path, JsonObject body, string workLabel) =>
        _requests.Execute("POST", _lightningBaseUrl.TrimEnd('/') + path, body, 1, RequestDispatcher.AcceptsUpTo400, workLabel: workLabel);

    /// <summary>Runs the cash-out's job under <paramref name="jobId"/>.</summary>
    internal void Run(string jobId, Func<Task> job) => _jobRunner.Run(jobId, job);

    /// <summary>
    /// The job of every cash-out, and its one reading of the payout service's answer: controls
    /// off, the request (<paramref name="send"/> is given the work label), the close button back;
    /// then, by the body's own status, the accepted transaction followed, a refusal handed to
    /// <paramref name="refused"/> with the controls back on, or the unexpected reported under
    /// <paramref name="reportName"/>. <paramref name="read"/> gives the answer's status and, for an
    /// acceptance this cash-out can use, its transaction.
    /// </summary>
    internal async Task WithdrawAsync<TAnswer>(WalletData wallet, string reportName, Func<string, Task<RequestDispatcher.RequestResult>> send,
        Func<string, TAnswer> parse, Func<TAnswer, (long Status, (string TransactionId, long Sats)? Transaction)> read, Action<TAnswer> accepted, Action<TAnswer> refused)
    {
        SetGeneratingInvoice(true);
        SetCanCloseInterface(false);
        string body;
        try
        {
            body = (await send(OrvaneStrings.Main.ForKey("withdraw_service.please_wait"))).DownloadedText;
        }
        finally
        {
            SetCanCloseInterface(true);
        }

        if (IsNoModel(body))
        {
            SetGeneratingInvoice(false);
            OrvaneAnalytics.ReportUnexpectedState("Failure with " + reportName + ", result is null");
            return;
        }

        var answer = parse(body);
        var (status, transaction) = read(answer);
        if (status == 200 && transaction is { } accept)
        {
            ObserveTransaction(accept.TransactionId, accept.Sats);
            AnalyticsManager.LogClaimSats(wallet.WalletId, _orvaneEventsPlugin);
            accepted(answer);
        }
        else if (status is >= 201 and <= 400)
        {
            SetGeneratingInvoice(false);
            refused(answer);
        }
        else
        {
            // also a success whose data this cash-out cannot use
            OrvaneAnalytics.ReportUnexpectedState(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failure with {0}: {1}", reportName, status));
        }
    }

    /// <summary>An empty body or a JSON null: the service answered no model.</summary>
    internal static bool IsNoModel(string body) => string.IsNullOrWhiteSpace(body) || body.Trim() == "null";

    private async Task UpdateUsedWalletAsync(string walletId, string walletType, string lightningAddress)
    {
        try
        {
            await _accountService.UpdateUsedWallet(walletId, walletType, lightningAddress);
        }
        catch (Exception e)
        {
            OrvaneAnalytics.LogException(e);
        }
    }

    private void TransactionCompleted((string ReferenceId, TransactionObserver.TransactionCompleteReason Reason) completion)
    {
        if (_currentReferenceId is null || !string.Equals(_currentReferenceId, completion.ReferenceId, StringComparison.Ordinal))
        {
            return;
        }

        _transactionCompleteTrigger.Emit(VoidObject.Instance);
        switch (completion.Reason)
        {
            case TransactionObserver.TransactionCompleteReason.InvoiceAlreadyPaid:
                DisplayError(OrvaneStrings.Main.ForKey("withdraw_service.invoice_already_paid"));
                break;
            case TransactionObserver.TransactionCompleteReason.Unknown:
                // the payment failed after it was accepted: the prizes are claimable again
                DisplayError(OrvaneStrings.Main.ForKey(PaymentFailedKey));
                break;
        }
    }
}
