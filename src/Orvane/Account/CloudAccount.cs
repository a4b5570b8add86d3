namespace Orvane.Account;

using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Platform.Realtime;
using Orvane.Reactive;

/// <summary>
/// The player's account node of this game, <c>users/{uid}/games/{gameId}/account</c>: followed
/// live, rebuilt into typed models at every snapshot, with the host game's save as a
/// write-through object. A missing node is an empty account. Main thread only.
/// </summary>
public sealed class CloudAccount : IDisposable
{
    private readonly IFatalErrorController _fatalErrorController;
    private readonly WorksInProgress _worksInProgress;
    private readonly OrvaneConfig _config;
    private readonly DatabaseUtility _database;
    private readonly TaskCompletionSource _snapshotAssigned = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private IDatabaseReference? _reference;

    public CloudAccount(IFatalErrorController fatalErrorController, WorksInProgress worksInProgress, OrvaneConfig config, DatabaseUtility database)
    {
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _worksInProgress = worksInProgress ?? throw new ArgumentNullException(nameof(worksInProgress));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _database = database ?? throw new ArgumentNullException(nameof(database));
    }

    public AccountSnapshot Snapshot { get; private set; } = AccountSnapshot.Empty;

    public CloudSave CloudSave { get; } = new();

    /// <summary>The account as last read; none before the first snapshot.</summary>
    public AccountData? LocalData { get; private set; }

    /// <summary>The save as a write-through object; none before the first snapshot. Fetch it anew for every access.</summary>
    public IDataObject? SaveDataObject => CloudSave.SaveDataObject;

    public IDatabaseReference? Reference
    {
        get
        {
            if (_reference is null)
                TLog.Error("Tried to access non-assigned cloud account reference");
            return _reference;
        }
    }

    /// <summary>Follows the signed-in user's account node; a sign-in as another user moves the listener there.</summary>
    public void SetupDatabaseReference(UserWrapper user)
    {
        ArgumentNullException.ThrowIfNull(user);
        _subscriptionGroup.Terminate();
        user.UserData
            .Map(data => data.IsSignedIn ? "users/" + data.UserId + "/games/" + _config.gameId + "/account" : "")
            .DistinctUntilChanged()
            .Subscribe(Attach)
            .AddTo(_subscriptionGroup);
    }

    /// <summary>Completes when the first snapshot has been processed; once for the process.</summary>
    public Task WaitForFirstSnapshot() => _snapshotAssigned.Task;

    /// <summary>
    /// Runs <paramref name="transaction"/> over the whole account node (it may run more than
    /// once); when it returns true the node is stored as it left it. A work item shows the busy
    /// indicator after a second.
    /// </summary>
    public async Task RunTransaction(Func<AccountData, bool> transaction, string workLabel)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        var reference = Reference ?? throw new InvalidOperationException("Tried to access non-assigned cloud account reference");
        var workId = Guid.NewGuid().ToString();
        _worksInProgress.OnWorkStart(workId, workLabel, 1, blockInput: false);
        try
        {
            await reference.RunTransactionAsync(data =>
            {
                var account = new AccountData(new DataObject(data.Value));
                if (transaction(account))
                    data.Value = account.RawData;
                return TransactionResult.Success(data);
            }, fireLocalEvents: false);
        }
        finally
        {
            _worksInProgress.OnWorkEnd(workId);
        }
    }

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        DatabaseUtility.RemoveDbRefListener(_reference, OnValueChanged);
        _reference = null;
    }

    private void Attach(string path)
    {
        DatabaseUtility.RemoveDbRefListener(_reference, OnValueChanged);
        _reference = null;
        if (path.Length == 0)
            return;
        _reference = _database.DefaultDatabaseRootReference().Child(path);
        DatabaseUtility.AddDbRefListener(_reference, OnValueChanged);
        CloudSave.SetupDatabaseReference(_reference.Child("save"));
    }

    private void OnValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DatabaseErrorHandler.Handle(error, _fatalErrorController);
            return;
        }

        try
        {
            var node = ReportedRead.Node(args.Snapshot);
            LocalData = new AccountData(node);
            Snapshot = AccountSnapshot.From(LocalData);
            CloudSave.UpdateSnapshot(LocalData.SaveDataObject);
            _snapshotAssigned.TrySetResult();
        }
        catch (Exception e)
        {
            _fatalErrorController.ShowError(e.Message);
            OrvaneAnalytics.LogException(e);
        }
    }
}
