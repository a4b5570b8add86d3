using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Documents;

/// <summary>
/// The document database of the local server, stored in SQLite. Server code (the REST services)
/// writes documents through this API; every committed write is fanned out to the live document
/// and query listeners it touches, in commit order. Reads and writes are serialised by one lock,
/// so a listener's first snapshot and the changes after it never miss or repeat a write.
/// </summary>
public sealed class DocumentDatabase
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS documents (
            path TEXT PRIMARY KEY,
            parent TEXT NOT NULL,
            id TEXT NOT NULL,
            fields TEXT NOT NULL,
            create_seconds INTEGER NOT NULL,
            create_nanos INTEGER NOT NULL,
            update_seconds INTEGER NOT NULL,
            update_nanos INTEGER NOT NULL,
            revision INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS documents_by_parent ON documents(parent);
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private readonly List<Watch> _watches = [];
    private long _revision;

    public DocumentDatabase(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _store.EnsureSchema(Schema);
        _revision = (long)_store.Scalar("SELECT COALESCE(MAX(revision), 0) FROM documents")!;
    }

    /// <summary>Live document and query watches.</summary>
    internal int WatchCount
    {
        get
        {
            lock (_gate)
                return _watches.Count;
        }
    }

    public StoredDocument? Get(string path)
    {
        var at = DocumentPathOf(path);
        lock (_gate)
            return Load(at);
    }

    /// <summary>Replaces the document's fields (creating it when missing).</summary>
    public StoredDocument Set(string path, IReadOnlyDictionary<string, object?> fields) =>
        SetMany([(path, fields)])[0];

    /// <summary>Writes several documents in one transaction: all or none.</summary>
    public IReadOnlyList<StoredDocument> SetMany(IReadOnlyList<(string Path, IReadOnlyDictionary<string, object?> Fields)> writes)
    {
        var prepared = writes.Select(w => (Path: DocumentPathOf(w.Path), Fields: DocValues.NormalizeMap(w.Fields))).ToList();
        lock (_gate)
            return Commit(prepared.Select(w => (w.Path, (Func<StoredDocument?, Dictionary<string, object?>?>)(_ => w.Fields))).ToList());
    }

    /// <summary>
    /// Reads the documents and writes what <paramref name="decide"/> makes of them (null fields
    /// delete), all in one transaction under the database's lock, so no other write comes between
    /// the read and the write. <paramref name="decide"/> returns null to write nothing; the answer
    /// is then null too.
    /// </summary>
    public IReadOnlyList<StoredDocument>? Change(IReadOnlyList<string> paths,
        Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<(string Path, IReadOnlyDictionary<string, object?>? Fields)>?> decide)
    {
        var at = paths.Select(DocumentPathOf).ToList();
        lock (_gate)
        {
            if (decide(at.Select(Load).ToList()) is not { } writes)
                return null;
            var prepared = writes.Select(w => (Path: DocumentPathOf(w.Path), Fields: w.Fields is null ? null : DocValues.NormalizeMap(w.Fields))).ToList();
            return Commit(prepared.Select(w => (w.Path, (Func<StoredDocument?, Dictionary<string, object?>?>)(_ => w.Fields))).ToList());
        }
    }

    /// <summary>
    /// Merges fields into the document (creating it when missing): maps merge key by key, any
    /// other value replaces what was there.
    /// </summary>
    public StoredDocument Merge(string path, IReadOnlyDictionary<string, object?> fields)
    {
        var at = DocumentPathOf(path);
        var patch = DocValues.NormalizeMap(fields);
        lock (_gate)
            return Commit([(at, old => MergeMaps(old?.Fields, patch))])[0];
    }

    /// <summary>Deletes the document; false when there was none.</summary>
    public bool Delete(string path)
    {
        var at = DocumentPathOf(path);
        lock (_gate)
        {
            if (Load(at) is null)
                return false;
            Commit([(at, _ => null)]);
            return true;
        }
    }

    public IReadOnlyList<StoredDocument> Query(DocumentQuery query)
    {
        lock (_gate)
            return query.Run(LoadCollection(query.Collection.Text));
    }

    /// <summary>
    /// Follows one document: <paramref name="deliver"/> runs at once with its current state (null
    /// when missing) and again after every write of it, under the database's lock (it must not block).
    /// </summary>
    public IDisposable WatchDocument(string path, Action<StoredDocument?> deliver)
    {
        var at = DocumentPathOf(path);
        lock (_gate)
        {
            var watch = new DocumentWatch(at, deliver, Remove);
            watch.Refresh(Load(at));
            _watches.Add(watch);
            return watch;
        }
    }

    /// <summary>
    /// Follows a query: <paramref name="deliver"/> runs at once with the result and again whenever
    /// a write changes the result (a document entering, leaving or changing inside the window).
    /// </summary>
    public IDisposable WatchQuery(DocumentQuery query, Action<IReadOnlyList<StoredDocument>> deliver)
    {
        lock (_gate)
        {
            var watch = new QueryWatch(query, deliver, Remove);
            watch.Refresh(query.Run(LoadCollection(query.Collection.Text)));
            _watches.Add(watch);
            return watch;
        }
    }

    private void Remove(Watch watch)
    {
        lock (_gate)
            _watches.Remove(watch);
    }

    private static DocumentPath DocumentPathOf(string path)
    {
        if (!DocumentPath.TryParse(path, out var at, out var problem))
            throw new InvalidDocumentException(problem);
        if (!at.IsDocument)
            throw new InvalidDocumentException($"\"{DocValues.Printable(path)}\" is a collection path, not a document");
        return at;
    }

    private static Dictionary<string, object?> MergeMaps(IReadOnlyDictionary<string, object?>? old, IReadOnlyDictionary<string, object?> patch)
    {
        var merged = old is null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(old, StringComparer.Ordinal);
        foreach (var (key, value) in patch)
        {
            merged[key] = value is IReadOnlyDictionary<string, object?> inner && merged.GetValueOrDefault(key) is IReadOnlyDictionary<string, object?> existing
                ? MergeMaps(existing, inner)
                : value;
        }

        return merged;
    }

    // Under _gate. Each write computes the new fields from the current document (null deletes).
    private List<StoredDocument> Commit(List<(DocumentPath Path, Func<StoredDocument?, Dictionary<string, object?>?> Change)> writes)
    {
        var now = DocTimestamp.FromDateTimeOffset(_clock.GetUtcNow());
        var results = new List<StoredDocument>();
        var touched = new List<(DocumentPath Path, StoredDocument? Document)>();
        var revision = _revision;
        _store.InTransaction((connection, transaction) =>
        {
            foreach (var (path, change) in writes)
            {
                var old = Load(path, connection, transaction);
                var fields = change(old);
                revision++;
                if (fields is null)
                {
                    Sql.Execute(connection, transaction, "DELETE FROM documents WHERE path = $path", ("$path", path.Text));
                    touched.Add((path, null));
                    continue;
                }

                var created = old?.CreateTime ?? now;
                Sql.Execute(connection, transaction, """
                    INSERT INTO documents (path, parent, id, fields, create_seconds, create_nanos, update_seconds, update_nanos, revision)
                    VALUES ($path, $parent, $id, $fields, $cs, $cn, $us, $un, $rev)
                    ON CONFLICT(path) DO UPDATE SET fields = excluded.fields, update_seconds = excluded.update_seconds,
                        update_nanos = excluded.update_nanos, revision = excluded.revision
                    """,
                    ("$path", path.Text), ("$parent", path.ParentText), ("$id", path.Id), ("$fields", DocValues.FieldsToJson(fields)),
                    ("$cs", created.Seconds), ("$cn", created.Nanoseconds), ("$us", now.Seconds), ("$un", now.Nanoseconds), ("$rev", revision));
                var stored = new StoredDocument(path.Text, path.Id, fields, created, now, revision);
                results.Add(stored);
                touched.Add((path, stored));
            }

            return 0;
        });
        _revision = revision;

        foreach (var watch in _watches.ToList())
        {
            foreach (var (path, document) in touched)
            {
                if (watch is DocumentWatch d && d.Path.Equals(path))
                    d.Refresh(document);
                else if (watch is QueryWatch q && string.Equals(q.Query.Collection.Text, path.ParentText, StringComparison.Ordinal))
                {
                    q.Refresh(q.Query.Run(LoadCollection(q.Query.Collection.Text)));
                    break;
                }
            }
        }

        return results;
    }

    private StoredDocument? Load(DocumentPath path)
    {
        using var connection = _store.Open();
        return Load(path, connection, null);
    }

    private const string SelectDocuments = "SELECT path, id, fields, create_seconds, create_nanos, update_seconds, update_nanos, revision FROM documents";

    private static StoredDocument? Load(DocumentPath path, SqliteConnection connection, SqliteTransaction? transaction) =>
        Sql.Query(connection, transaction, SelectDocuments + " WHERE path = $path", Read, ("$path", path.Text)).FirstOrDefault();

    private List<StoredDocument> LoadCollection(string collection) =>
        _store.Query(SelectDocuments + " WHERE parent = $parent", Read, ("$parent", collection));

    private static StoredDocument Read(SqliteDataReader reader) => new(
        reader.GetString(0),
        reader.GetString(1),
        DocValues.FieldsFromJson(reader.GetString(2)),
        new DocTimestamp(reader.GetInt64(3), reader.GetInt32(4)),
        new DocTimestamp(reader.GetInt64(5), reader.GetInt32(6)),
        reader.GetInt64(7));

    private abstract class Watch(Action<Watch> remove) : IDisposable
    {
        private int _disposed;

        protected bool Disposed => Volatile.Read(ref _disposed) != 0;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
                remove(this);
        }
    }

    private sealed class DocumentWatch(DocumentPath path, Action<StoredDocument?> deliver, Action<Watch> remove) : Watch(remove)
    {
        private long? _lastRevision = -1;

        public DocumentPath Path { get; } = path;

        public void Refresh(StoredDocument? document)
        {
            if (Disposed || _lastRevision == document?.Revision)
                return;
            _lastRevision = document?.Revision;
            deliver(document);
        }
    }

    private sealed class QueryWatch(DocumentQuery query, Action<IReadOnlyList<StoredDocument>> deliver, Action<Watch> remove) : Watch(remove)
    {
        private long[]? _last;

        public DocumentQuery Query { get; } = query;

        public void Refresh(List<StoredDocument> result)
        {
            var signature = result.Select(d => d.Revision).ToArray();
            if (Disposed || (_last is not null && _last.AsSpan().SequenceEqual(signature)))
                return;
            _last = signature;
            deliver(result);
        }
    }
}
