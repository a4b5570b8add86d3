/*
 * Wraps a realtime database so that a test can decide when a one-time read returns. GetReference
 * and RootReference hand out a wrapping Reference, and Child, Parent and Root wrap again, so
 * navigating keeps the hold in force. A test calls Hold with a path, starts the read and later
 * calls Release; GetValueAsync asks the owner's Gate whether to wait. Writes, transactions and
 * listeners are forwarded without a gate.
 */
namespace Orvane.Tests.Tournament;

using Orvane.Platform.Realtime;

/// <summary>
/// The real realtime database with one-time reads of chosen paths held back until the test lets
/// them go, so a test can make an older read finish after a newer one. Everything else passes
/// straight to the real database.
/// </summary>
internal sealed class HeldReads(IRealtimeDatabase inner) : IRealtimeDatabase
{
    /// <summary>
    /// One gate per held path, keyed by the text that the inner reference reports as its Path, so
    /// Hold and Release must use that same text. Guarded by a lock on itself.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource> _held = [];

    public string Instance => inner.Instance;

    public IDatabaseReference RootReference => new Reference(this, inner.RootReference);

    public IDatabaseReference GetReference(string path) => new Reference(this, inner.GetReference(path));

    /// <summary>"offline" and "online", each time the database was told to go so.</summary>
    public List<string> Connection { get; } = [];

    public void GoOffline()
    {
        Connection.Add("offline");
        inner.GoOffline();
    }

    public void GoOnline()
    {
        Connection.Add("online");
        inner.GoOnline();
    }

    public void Hold(string path)
    {
        // Asynchronous continuations keep the waiting read from running inside SetResult, which
        // Release calls while it holds the lock.
        lock (_held)
            _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Release(string path)
    {
        lock (_held)
        {
            // Removing the gate lets later reads through at once; releasing a path that is not
            // held does nothing.
            if (_held.Remove(path, out var gate))
                gate.SetResult();
        }
    }

    private Task Gate(string path)
    {
        lock (_held)
            return _held.TryGetValue(path, out var gate) ? gate.Task : Task.CompletedTask;
    }

    private sealed class Reference(HeldReads owner, IDatabaseReference inner) : IDatabaseReference
    {
        public IRealtimeDatabase Database => owner;
        public string? Key => inner.Key;
        public string Path => inner.Path;
        public IDatabaseReference? Parent => inner.Parent is { } parent ? new Reference(owner, parent) : null;
        public IDatabaseReference Root => new Reference(owner, inner.Root);

        public IDatabaseReference Child(string path) => new Reference(owner, inner.Child(path));

        public async Task<DataSnapshot> GetValueAsync()
        {
            // The value is fetched before the wait, so a write made while the read is held does
            // not reach it: the older value is returned after newer reads have finished.
            var value = await inner.GetValueAsync();
            await owner.Gate(inner.Path);
            return value;
        }

        public Task SetValueAsync(object? value) => inner.SetValueAsync(value);
        public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values) => inner.UpdateChildrenAsync(values);
        public Task RemoveValueAsync() => inner.RemoveValueAsync();
        public Task<TransactionOutcome> RunTransactionAsync(Func<MutableData, TransactionResult> handler, bool fireLocalEvents = true) => inner.RunTransactionAsync(handler, fireLocalEvents);

        public event EventHandler<ValueChangedEventArgs>? ValueChanged
        {
            add => inner.ValueChanged += value;
            remove => inner.ValueChanged -= value;
        }

        public IDisposable Listen(Action<DataSnapshot> onValue, Action<DatabaseError>? onError = null) => inner.Listen(onValue, onError);
    }
}
