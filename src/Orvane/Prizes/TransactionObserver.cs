namespace Orvane.Prizes;

using System.Text.RegularExpressions;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Platform.Backend;
using Orvane.Platform.Documents;
using Orvane.Platform.Realtime;
using Orvane.Reactive;

/// <summary>
/// Follows accepted cash-outs to their end: the transaction's document until it settles, or one
/// minute from registration at most; and, beside it, the player's current-transaction record
/// that the payout service keeps while a payment of theirs is under way, for the extended wait.
/// Owned by the prizes service. Main thread only.
/// </summary>
public sealed partial class TransactionObserver : IDisposable
{
    public static readonly TimeSpan TransactionTimeoutSpan = TimeSpan.FromMinutes(1);

    private readonly AuthControl _authControl;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly TickerProvider _tickerProvider;
    private readonly IDocumentDatabase _documents;
    private readonly DatabaseUtility _database;
    private readonly Ticker _ticker;
    private readonly List<TransactionData> _transactionReferences = [];
    private readonly Variable<(string ReferenceId, TransactionState State)> _transactionState = new(("", TransactionState.NoTransaction));
    private readonly Variable<string> _userDocumentTransactionId = new("");
    private readonly PublishSubject<(string ReferenceId, TransactionCompleteReason Reason)> _transactionCompleteTrigger = new();
    private readonly PublishSubject<long> _cashOutSuccessTrigger = new();
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly SubscriptionGroup _firestoreSubscriptionGroup = new();
    private IDatabaseReference? _currentTransactionRef;

    public TransactionObserver(AuthControl authControl, IFatalErrorController fatalErrorController, TickerProvider tickerProvider,
        IDocumentDatabase documents, DatabaseUtility database)
    {
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _tickerProvider = tickerProvider ?? throw new ArgumentNullException(nameof(tickerProvider));
        _documents = documents ?? throw new ArgumentNullException(nameof(documents));
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _ticker = tickerProvider.CreateTicker(1f);
        _ticker.TickTock.Subscribe(CheckTimeouts).AddTo(_subscriptionGroup);
    }

    public enum TransactionState
    {
        NoTransaction = 0,
        TimedOut = 1,
        Processing = 2,
        Success = 3,
    }

    public enum TransactionCompleteReason
    {
        Success = 0,
        TimedOut = 1,
        InvoiceAlreadyPaid = 2,
        Unknown = 3,
    }

    public enum ClaimState
    {
        NoState = 0,
        Processing = 1,
        ExtendedWait = 2,
    }

    /// <summary>The last state change of any followed transaction.</summary>
    public IObservable<(string ReferenceId, TransactionState State)> TransactionStateChanged => _transactionState;

    /// <summary>One event per finished transaction.</summary>
    public IObservable<(string ReferenceId, TransactionCompleteReason Reason)> TransactionCompleteTrigger => _transactionCompleteTrigger;

    /// <summary>One event per successful payment, with the sats it paid.</summary>
    public IObservable<long> CashOutSuccessTrigger => _cashOutSuccessTrigger;

    /// <summary>What the claim screens show: processing while a followed transaction is pending, an extended wait after a time-out while the server still runs it.</summary>
    public IObservable<ClaimState> ProcessingTransactionState =>
        _transactionState.CombineLatest(_userDocumentTransactionId).Map(pair => ToClaimState(pair.Item1.State, pair.Item2));

    /// <summary>The number of transactions followed now.</summary>
    public int FollowedCount => _transactionReferences.Count;

    /// <summary>A new random id: 32 lower-case hexadecimal digits.</summary>
    public static string GenerateGuid() => Guid.NewGuid().ToString("N");

    public static ClaimState ToClaimState(TransactionState state, string currentTransactionId) => state switch
    {
        TransactionState.Processing => ClaimState.Processing,
        TransactionState.Success => ClaimState.NoState,
        _ => string.IsNullOrEmpty(currentTransactionId) ? ClaimState.NoState : ClaimState.ExtendedWait,
    };

    /// <summary>Follows the signed-in player's current-transaction record, moving with every user change.</summary>
    public void SetupFirestoreReference()
    {
        _firestoreSubscriptionGroup.Terminate();
        _authControl.User.SignedInUserId
            .Subscribe(UserChanged)
            .AddTo(_firestoreSubscriptionGroup);
    }

    /// <summary>
    /// Starts following the transaction; its reference id, or "" when there is no usable id (then
    /// nothing is followed). The same transaction registered twice is followed twice.
    /// </summary>
    public string ObserveLNTransaction(string? transactionId, long satsClaimed)
    {
        if (string.IsNullOrEmpty(transactionId))
        {
            return "";
        }

        // the id names a document path: anything but a plain id could reach another document
        if (!SafeId().IsMatch(transactionId))
        {
            OrvaneAnalytics.ReportUnexpectedState("Transaction id is not a document id");
            return "";
        }

        var referenceId = GenerateGuid();
        var data = new TransactionData(referenceId, TimeUtility.TimeNow() + TransactionTimeoutSpan);
        _transactionReferences.Add(data);
        var registration = _documents.Document("transactions/" + transactionId).Listen(
            snapshot => DocumentChanged(data, snapshot, satsClaimed),
            error => OrvaneAnalytics.LogException(error));
        data.TransactionReference = registration;
        if (data.Stopped)
        {
            // it ended while the listener was being registered
            registration.Stop();
        }

        return referenceId;
    }

    /// <summary>Tells the transaction's end, then stops following it.</summary>
    public void TransactionComplete(string referenceId, TransactionCompleteReason reason)
    {
        _transactionCompleteTrigger.Emit((referenceId, reason));
        StopObservingTransaction(referenceId);
    }

    /// <summary>Stops the first followed transaction with this reference id; none, nothing.</summary>
    public void StopObservingTransaction(string referenceId)
    {
        var index = _transactionReferences.FindIndex(t => string.Equals(t.ReferenceId, referenceId, StringComparison.Ordinal));
        if (index < 0)
        {
            return;
        }

        var data = _transactionReferences[index];
        _transactionReferences.RemoveAt(index);
        data.Stop();
    }

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        _firestoreSubscriptionGroup.Terminate();
        DatabaseUtility.RemoveDbRefListener(_currentTransactionRef, CurrentTransactionChanged);
        _currentTransactionRef = null;
        foreach (var data in _transactionReferences)
        {
            data.Stop();
        }

        _transactionReferences.Clear();
        _tickerProvider.DestroyTicker(_ticker);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeId();

    private void UserChanged(string userId)
    {
        DatabaseUtility.RemoveDbRefListener(_currentTransactionRef, CurrentTransactionChanged);
        _currentTransactionRef = null;
        if (userId.Length == 0)
        {
            // the last current-transaction id stays until the next player's record arrives
            return;
        }

        _currentTransactionRef = _database.DefaultDatabaseRootReference().Child("users/" + userId + "/wallet/currentTransaction");
        DatabaseUtility.AddDbRefListener(_currentTransactionRef, CurrentTransactionChanged);
    }

    private void CurrentTransactionChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DatabaseErrorHandler.Handle(error, _fatalErrorController);
            _userDocumentTransactionId.Value = "";
            return;
        }

        try
        {
            _userDocumentTransactionId.Value = args.Snapshot is { Exists: true } snapshot
                ? new DataObject(snapshot.Value).OptionalString("transactionId") ?? ""
                : "";
        }
        catch (Exception e)
        {
            _fatalErrorController.ShowError(e.Message);
            OrvaneAnalytics.LogException(e);
        }
    }

    private void DocumentChanged(TransactionData data, DocumentSnapshot snapshot, long satsClaimed)
    {
        if (data.Stopped)
        {
            return;
        }

        string status;
        try
        {
            status = new FirestoreDataObject(snapshot.ToDictionary()).OptionalString("status") ?? "";
        }
        catch (Exception e)
        {
            // an unreadable status is still an unknown outcome, not a pending one
            OrvaneAnalytics.LogException(e);
            status = "<unreadable>";
        }

        var referenceId = data.ReferenceId;
        switch (status)
        {
            case "" or "pending":
                _transactionState.Value = (referenceId, TransactionState.Processing);
                break;
            case "payment_success":
                _transactionState.Value = (referenceId, TransactionState.Success);
                TransactionComplete(referenceId, TransactionCompleteReason.Success);
                _cashOutSuccessTrigger.Emit(satsClaimed);
                break;
            case "invoice_already_paid":
                _transactionState.Value = (referenceId, TransactionState.Success);
                TransactionComplete(referenceId, TransactionCompleteReason.InvoiceAlreadyPaid);
                break;
            default:
                _transactionState.Value = (referenceId, TransactionState.NoTransaction);
                TransactionComplete(referenceId, TransactionCompleteReason.Unknown);
                break;
        }
    }

    private void CheckTimeouts(DateTime now)
    {
        // every second: no lambda over now (its closure would be made on every call), and a list
        // only when something has timed out; completing one changes the followed list, so they are
        // gathered first
        List<TransactionData>? timedOut = null;
        foreach (var data in _transactionReferences)
        {
            if (data.TransactionTimeout < now)
            {
                (timedOut ??= []).Add(data);
            }
        }

        if (timedOut is null)
        {
            return;
        }

        foreach (var data in timedOut)
        {
            _transactionState.Value = (data.ReferenceId, TransactionState.TimedOut);
            TransactionComplete(data.ReferenceId, TransactionCompleteReason.TimedOut);
        }
    }
}
