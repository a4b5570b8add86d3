namespace Orvane.Platform.Realtime;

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
