/*
 * Pairs a database with a path and holds no data itself, so a reference says nothing about whether
 * its node exists. Navigation builds new references, while reads, writes and listeners are
 * forwarded to the database with this reference or its path. Listeners are found by path and
 * handler, so a handler added through one reference can be removed through another with the same
 * path and database.
 */
namespace Orvane.Platform.Realtime;

/// <summary>A path in an <see cref="HttpRealtimeDatabase"/>; see <see cref="IDatabaseReference"/>.</summary>
public sealed class DatabaseReference : IDatabaseReference, IEquatable<DatabaseReference>
{
    private readonly HttpRealtimeDatabase _database;

    internal DatabaseReference(HttpRealtimeDatabase database, DatabasePath path)
    {
        _database = database;
        DataPath = path;
    }

    internal DatabasePath DataPath { get; }

    public IRealtimeDatabase Database => _database;
    public string? Key => DataPath.Key;
    public string Path => DataPath.Text;
    public IDatabaseReference? Parent => DataPath.Parent is { } parent ? new DatabaseReference(_database, parent) : null;
    public IDatabaseReference Root => new DatabaseReference(_database, DatabasePath.Root);

    public IDatabaseReference Child(string path)
    {
        var relative = DatabasePath.Parse(path);
        var full = DataPath.Append(relative);
        // Checked on the joined path, because two parts within the limit can exceed it together; a
        // depth of exactly MaxDepth passes.
        if (full.Depth > DatabasePath.MaxDepth)
            throw new ArgumentException($"Path is deeper than {DatabasePath.MaxDepth} keys", nameof(path));
        return new DatabaseReference(_database, full);
    }

    public Task<DataSnapshot> GetValueAsync() => _database.GetAsync(this);

    public Task SetValueAsync(object? value) => _database.SetAsync(this, value);

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values) => _database.UpdateAsync(this, values);

    public Task RemoveValueAsync() => _database.SetAsync(this, null);

    public Task<TransactionOutcome> RunTransactionAsync(Func<MutableData, TransactionResult> handler, bool fireLocalEvents = true) =>
        _database.TransactionAsync(this, handler, fireLocalEvents);

    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add
        {
            if (value is null)
                return;
            // The handler itself is the key, since the lambdas wrapping it are new on every add.
            // Adding it twice registers two listeners, and each removal takes off the latest.
            _database.Register(this, s => value(this, new ValueChangedEventArgs(s, null)), e => value(this, new ValueChangedEventArgs(null, e)), value);
        }
        remove
        {
            if (value is not null)
                _database.Unregister(DataPath, value);
        }
    }

    /// <summary>
    /// With a null key no event removal matches this listener; the caller stops it by disposing the
    /// result.
    /// </summary>
    public IDisposable Listen(Action<DataSnapshot> onValue, Action<DatabaseError>? onError = null) =>
        _database.Register(this, onValue, onError, handlerKey: null);

    public bool Equals(DatabaseReference? other) => other is not null && ReferenceEquals(_database, other._database) && DataPath.Equals(other.DataPath);

    public override bool Equals(object? obj) => obj is DatabaseReference other && Equals(other);

    /// <summary>
    /// Equal paths in two databases share a hash code, and Equals tells them apart.
    /// </summary>
    public override int GetHashCode() => DataPath.GetHashCode();

    public override string ToString() => _database.Instance + ":" + DataPath;
}
