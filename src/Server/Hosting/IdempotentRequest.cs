using Microsoft.Data.Sqlite;

namespace Orvane.Server.Hosting;

/// <summary>
/// A keyed request while its handler runs. A handler whose work commits in a transaction of its
/// own stores its answer there (<see cref="Save"/>), so the work and its answer commit together and
/// a retry can never find the one without the other; the filter then stores nothing more.
/// </summary>
public sealed class IdempotentRequest(IdempotencyStore store, IdempotencyStore.EntryKey entry)
{
    private int _stored;

    /// <summary>Whether the handler's own transaction stored the answer (set once it has committed).</summary>
    public bool AnswerStored => Volatile.Read(ref _stored) != 0;

    /// <summary>Stores the answer inside the handler's transaction; call <see cref="Committed"/> once it has committed.</summary>
    public void Save(SqliteConnection connection, SqliteTransaction transaction, IdempotencyStore.StoredAnswer answer) =>
        store.Save(connection, transaction, entry, answer);

    public void Committed() => Volatile.Write(ref _stored, 1);
}
