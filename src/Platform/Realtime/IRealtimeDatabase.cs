namespace Orvane.Platform.Realtime;

/// <summary>
/// One realtime database instance. Values live in a tree addressed by "/" paths. Results
/// and callbacks resume on the synchronisation context captured where the call or the
/// registration was made (on the main thread: on the main thread).
/// </summary>
public interface IRealtimeDatabase
{
    /// <summary>The instance name ("main", "leagues").</summary>
    string Instance { get; }

    IDatabaseReference RootReference { get; }

    /// <summary>The reference at a path ("users/u1/profile"); an invalid path throws <see cref="ArgumentException"/>.</summary>
    IDatabaseReference GetReference(string path);

    /// <summary>
    /// Disconnects: listeners receive nothing, writes stay queued (and show in local listeners),
    /// reads answer from the local copy of listened nodes or fail with -4.
    /// </summary>
    void GoOffline();

    /// <summary>Reconnects: listeners get the current values, queued writes are sent in order.</summary>
    void GoOnline();
}

/// <summary>
/// A location in a database. References are cheap values: two references to the same path are
/// interchangeable, also for adding and removing <see cref="ValueChanged"/> handlers.
/// </summary>
public interface IDatabaseReference
{
    IRealtimeDatabase Database { get; }

    /// <summary>The last key of the path; null for the root.</summary>
    string? Key { get; }

    /// <summary>The path without leading "/"; "" for the root.</summary>
    string Path { get; }

    /// <summary>The parent; null for the root.</summary>
    IDatabaseReference? Parent { get; }

    IDatabaseReference Root { get; }

    /// <summary>A descendant by relative path ("a" or "a/b/c"); an invalid path throws <see cref="ArgumentException"/>.</summary>
    IDatabaseReference Child(string path);

    /// <summary>Reads the node once from the server (a missing node gives a snapshot that does not exist).</summary>
    Task<DataSnapshot> GetValueAsync();

    /// <summary>Replaces the node (null removes it). Local listeners see it at once; a rejected write is undone and fails.</summary>
    Task SetValueAsync(object? value);

    /// <summary>Sets several descendants at once, atomically; keys are relative paths, null values remove.</summary>
    Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values);

    Task RemoveValueAsync();

    /// <summary>
    /// Runs <paramref name="handler"/> on the current value and stores its result if nobody wrote
    /// the node in between; otherwise runs it again on the newer value, so it may run more than once.
    /// The handler runs on the caller's synchronisation context.
    /// </summary>
    Task<TransactionOutcome> RunTransactionAsync(Func<MutableData, TransactionResult> handler, bool fireLocalEvents = true);

    /// <summary>
    /// Raised with the current value as soon as it is known (also when the node does not exist),
    /// then once per change anywhere in the subtree; or once with an error.
    /// </summary>
    event EventHandler<ValueChangedEventArgs>? ValueChanged;

    /// <summary>The same as <see cref="ValueChanged"/>, as callbacks; dispose the result to stop.</summary>
    IDisposable Listen(Action<DataSnapshot> onValue, Action<DatabaseError>? onError = null);
}
