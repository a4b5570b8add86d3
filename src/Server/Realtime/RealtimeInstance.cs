using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// One database instance: a JSON tree kept in memory for cheap reads and fan-out, and stored
/// in SQLite as one row per leaf (instance, full path, the leaf's JSON text), so a subtree is one
/// range scan over the primary key ("a/b" and everything from "a/b/" up to "a/b0"). Writes are
/// serialised by one lock; a write commits to SQLite first, then changes the tree, then queues one
/// event to every listener whose node it changed. Each commit raises the instance's revision,
/// which clients use to tell a snapshot that already holds their write from an older one.
/// </summary>
public sealed class RealtimeInstance
{
    private readonly object _gate = new();
    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly Dictionary<DatabasePath, ListenGroup> _groups = [];
    private WriteStatements? _statements;
    private readonly System.Collections.Concurrent.ConcurrentQueue<PendingWrite> _queue = new();
    private int _committing;

    // writes committed in one transaction at the most
    private const int MaxBatch = 256;
    private JsonNode? _root;
    private long _revision;

    public string Name { get; }
    public IReadOnlyList<AccessRule> Rules { get; }

    internal RealtimeInstance(string name, IReadOnlyList<AccessRule> rules, SqliteStore store, TimeProvider clock)
    {
        Name = name;
        Rules = rules;
        _store = store;
        _clock = clock;
        Load();
    }

    internal long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private void Load()
    {
        using var connection = _store.Open();
        using (var select = Sql.Command(connection, null, "SELECT path, value FROM rtdb_nodes WHERE instance = $instance", ("$instance", Name)))
        {
            using var reader = select.ExecuteReader();
            var root = new JsonObject();
            while (reader.Read())
            {
                var path = DatabasePath.Parse(reader.GetString(0));
                var leaf = TreeValues.LeafFromText(reader.GetString(1));
                if (path.IsRoot)
                    _root = leaf;
                else
                    DatabaseValues.SetInPlace(root, path, leaf);
            }

            if (root.Count > 0)
                _root = root;
        }

        _revision = Sql.Scalar(connection, null, "SELECT revision FROM rtdb_meta WHERE instance = $instance", ("$instance", Name)) is long r ? r : 0;
    }

    /// <summary>The current value at a path (a missing node reads as null).</summary>
    public NodeValue Read(DatabasePath path)
    {
        lock (_gate)
            return Snapshot(path);
    }

    /// <summary>A copy of the value at a path, for the server's own services.</summary>
    public JsonNode? Get(string path) => Read(DatabasePath.Parse(path)).ToNode();

    /// <summary>Sets a node (null removes it), as the server's own services do: no access rules apply.</summary>
    public long Set(string path, JsonNode? value)
    {
        var at = DatabasePath.Parse(path);
        return Apply([(at, TreeValues.Normalize(value, NowMs, DatabasePath.MaxDepth - at.Depth))]);
    }

    /// <summary>Sets several children of <paramref name="path"/> at once, atomically (null removes).</summary>
    public long Update(string path, IReadOnlyDictionary<string, JsonNode?> values)
    {
        var at = DatabasePath.Parse(path);
        var now = NowMs;
        var writes = values.Select(pair =>
        {
            var full = at.Append(DatabasePath.Parse(pair.Key));
            return (full, TreeValues.Normalize(pair.Value, now, DatabasePath.MaxDepth - full.Depth));
        }).ToList();
        EnsureDisjoint(writes.Select(w => w.full).ToList());
        return Apply(writes);
    }

    public long Remove(string path) => Apply([(DatabasePath.Parse(path), null)]);

    /// <summary>
    /// Runs <paramref name="update"/> on the current value and stores its result, with no other
    /// write in between; returns the stored value. For counters and other read-modify-write work.
    /// </summary>
    public JsonNode? Transaction(string path, Func<JsonNode?, JsonNode?> update)
    {
        var at = DatabasePath.Parse(path);
        lock (_gate)
        {
            var next = TreeValues.Normalize(update(DatabaseValues.Find(_root, at)?.DeepClone()), NowMs, DatabasePath.MaxDepth - at.Depth);
            Apply([(at, next)]);
            return next?.DeepClone();
        }
    }

    /// <summary>
    /// Reads the nodes at <paramref name="paths"/> and stores the disjoint writes (full path →
    /// value, null removes) that <paramref name="update"/> derives from them, as one atomic change
    /// with no other write in between. For work that keeps several counters of one tree in step.
    /// </summary>
    public long Transaction(IReadOnlyList<string> paths, Func<IReadOnlyList<JsonNode?>, IReadOnlyDictionary<string, JsonNode?>> update) =>
        Transaction(paths, update, null);

    /// <summary>
    /// As <see cref="Transaction(IReadOnlyList{string}, Func{IReadOnlyList{JsonNode?}, IReadOnlyDictionary{string, JsonNode?}})"/>,
    /// with <paramref name="alongside"/> run in the same SQLite transaction as the writes: a service
    /// keeps its own private rows in step with the tree (both commit, or neither does). It runs
    /// only when there are writes.
    /// </summary>
    public long Transaction(IReadOnlyList<string> paths, Func<IReadOnlyList<JsonNode?>, IReadOnlyDictionary<string, JsonNode?>> update,
        Action<SqliteConnection, SqliteTransaction>? alongside)
    {
        var reads = paths.Select(DatabasePath.Parse).ToList();
        lock (_gate)
        {
            var current = reads.Select(p => DatabaseValues.Find(_root, p)?.DeepClone()).ToList();
            var changes = update(current);
            if (changes.Count == 0)
                return _revision;
            var now = NowMs;
            var writes = changes.Select(pair =>
            {
                var full = DatabasePath.Parse(pair.Key);
                return (full, TreeValues.Normalize(pair.Value, now, DatabasePath.MaxDepth - full.Depth));
            }).ToList();
            EnsureDisjoint(writes.Select(w => w.full).ToList());
            return Apply(writes, alongside);
        }
    }

    /// <summary>Stores <paramref name="value"/> only when the node still has the hash the client ran its handler on.</summary>
    public CompareAndSetResult CompareAndSet(DatabasePath path, string expectedHash, JsonNode? value)
    {
        lock (_gate)
        {
            var current = Snapshot(path);
            if (!string.Equals(current.Hash, expectedHash, StringComparison.Ordinal))
                return new CompareAndSetResult(false, current);
            Apply([(path, value)]);
            return new CompareAndSetResult(true, Snapshot(path));
        }
    }

    /// <summary>Merges a tree into the instance leaf by leaf: nothing that the tree does not name is removed.</summary>
    public long Seed(string path, JsonNode tree)
    {
        var at = DatabasePath.Parse(path);
        var normalized = TreeValues.Normalize(tree, NowMs, DatabasePath.MaxDepth - at.Depth);
        var writes = TreeValues.Leaves(at, normalized).Select(leaf => (leaf.Path, (JsonNode?)TreeValues.LeafFromText(leaf.Text))).ToList();
        return writes.Count == 0 ? CurrentRevision : Apply(writes);
    }

    public long CurrentRevision
    {
        get
        {
            lock (_gate)
                return _revision;
        }
    }

    internal static void EnsureDisjoint(IReadOnlyList<DatabasePath> paths)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            for (var j = i + 1; j < paths.Count; j++)
            {
                if (paths[i].Overlaps(paths[j]))
                    throw new InvalidValueException($"Paths {paths[i]} and {paths[j]} of one update overlap");
            }
        }
    }

    /// <summary>Applies already normalised writes as one atomic change and tells the listeners.</summary>
    internal long Apply(IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes, Action<SqliteConnection, SqliteTransaction>? alongside = null)
    {
        lock (_gate)
        {
            var revision = _revision + 1;
            Persist([writes], revision, alongside);
            Publish(writes, revision);
            return revision;
        }
    }

    /// <summary>
    /// As <see cref="Apply"/>, for callers that can wait without holding a thread: writes that
    /// arrive while another batch commits are queued and committed together in one SQLite
    /// transaction, each with its own revision, and each caller's task completes once its write
    /// is committed and its listener events are queued.
    /// </summary>
    internal Task<long> ApplyAsync(IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes)
    {
        var pending = new PendingWrite(writes);
        _queue.Enqueue(pending);
        // one committer at a time, on a pool thread of its own, drains the queue
        if (Interlocked.CompareExchange(ref _committing, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => CommitQueued(), null);
        return pending.Done.Task;
    }

    private void CommitQueued()
    {
        do
        {
            try
            {
                var batch = new List<PendingWrite>();
                while (_queue.TryDequeue(out var next))
                {
                    batch.Add(next);
                    if (batch.Count == MaxBatch)
                    {
                        CommitGuarded(batch);
                        batch = [];
                    }
                }

                if (batch.Count > 0)
                    CommitGuarded(batch);
            }
            finally
            {
                Volatile.Write(ref _committing, 0);
            }
        }
        // a write queued after the last look but before the release is taken up here
        while (!_queue.IsEmpty && Interlocked.CompareExchange(ref _committing, 1, 0) == 0);
    }

    // runs on a pool thread: whatever fails is handed to the writers, never thrown there
    private void CommitGuarded(List<PendingWrite> batch)
    {
        try
        {
            CommitBatch(batch);
        }
        catch (Exception e)
        {
            foreach (var pending in batch)
                pending.Done.TrySetException(e);
        }
    }

    private void CommitBatch(List<PendingWrite> batch)
    {
        lock (_gate)
        {
            try
            {
                Persist(batch.Select(p => p.Writes).ToList(), _revision + batch.Count);
            }
            catch (Exception) when (batch.Count > 1)
            {
                // a batch that fails as a whole is tried write by write, so one write's fault stays its own
                foreach (var pending in batch)
                    CommitBatch([pending]);
                return;
            }
            catch (Exception e)
            {
                batch[0].Done.TrySetException(e);
                return;
            }

            foreach (var pending in batch)
            {
                var revision = _revision + 1;
                Publish(pending.Writes, revision);
                pending.Done.TrySetResult(revision);
            }
        }
    }

    /// <summary>Applies committed writes to the tree, raises the revision and tells the listeners.</summary>
    private void Publish(IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes, long revision)
    {
        foreach (var (path, value) in writes)
        {
            if (path.IsRoot)
            {
                _root = value;
                continue;
            }

            if (_root is not JsonObject root)
            {
                if (value is null)
                    continue;
                _root = root = new JsonObject();
            }

            DatabaseValues.SetInPlace(root, path, value);
            if (root.Count == 0)
                _root = null;
        }

        _revision = revision;
        Notify(writes);
    }

    private sealed class PendingWrite(IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes)
    {
        public IReadOnlyList<(DatabasePath Path, JsonNode? Value)> Writes { get; } = writes;
        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private const string DeleteNode = "DELETE FROM rtdb_nodes WHERE instance = $instance AND path = $path";
    private const string DeleteBelow = "DELETE FROM rtdb_nodes WHERE instance = $instance AND path >= $from AND path < $to";

    /// <summary>
    /// The statements that remove a node and its subtree before a write. Each is one search of the
    /// primary key (instance and path), so a write costs the same in a large instance as in a small
    /// one; a single statement with an OR of the two would scan the whole instance.
    /// </summary>
    internal static readonly string[] SubtreeDeletes = [DeleteNode, DeleteBelow];

    internal const string InsertLeaf = "INSERT INTO rtdb_nodes (instance, path, value) VALUES ($instance, $path, $value)";
    internal const string DeleteAll = "DELETE FROM rtdb_nodes WHERE instance = $instance";
    internal const string SetRevision =
        "INSERT INTO rtdb_meta (instance, revision) VALUES ($instance, $revision) ON CONFLICT(instance) DO UPDATE SET revision = excluded.revision";

    /// <summary>Stores several writes, in order, in one transaction that leaves the revision at <paramref name="revision"/>.</summary>
    private void Persist(IReadOnlyList<IReadOnlyList<(DatabasePath Path, JsonNode? Value)>> batch, long revision,
        Action<SqliteConnection, SqliteTransaction>? alongside = null)
    {
        // one connection with its statements prepared once, used under the instance's lock only
        var statements = _statements ??= new WriteStatements(_store.Open(), Name);
        using var transaction = statements.Begin();
        foreach (var (path, value) in batch.SelectMany(writes => writes))
        {
            if (path.IsRoot)
            {
                statements.DeleteAll.ExecuteNonQuery();
            }
            else
            {
                statements.RemoveSubtree(path.Text);
                // a leaf above the written node gives way to the new branch
                for (var above = path.Parent; above is not null; above = above.Parent)
                    statements.RemoveNode(above.Text);
            }

            foreach (var (leafPath, text) in TreeValues.Leaves(path, value))
                statements.InsertLeaf(leafPath.Text, text);
        }

        statements.SetRevision(revision);
        alongside?.Invoke(statements.Connection, transaction);
        transaction.Commit();
    }

    /// <summary>Closes the instance's write connection (the server is stopping).</summary>
    internal void CloseStorage()
    {
        lock (_gate)
        {
            _statements?.Dispose();
            _statements = null;
        }
    }

    private NodeValue Snapshot(DatabasePath path)
    {
        var json = TreeValues.Canonical(DatabaseValues.Find(_root, path));
        return new NodeValue(json, TreeValues.Hash(json), _revision);
    }

    /// <summary>Starts a listener; its first event (the current value, also of a missing node) is queued at once.</summary>
    public RealtimeListener Listen(DatabasePath path)
    {
        lock (_gate)
        {
            if (!_groups.TryGetValue(path, out var group))
            {
                var current = Snapshot(path);
                group = new ListenGroup(path, current.Json, current.Hash);
                _groups.Add(path, group);
            }

            var listener = new RealtimeListener(path, Unlisten);
            group.Listeners.Add(listener);
            listener.Offer(Payload(_revision, group.Hash, group.Json));
            return listener;
        }
    }

    private void Unlisten(RealtimeListener listener)
    {
        lock (_gate)
        {
            if (_groups.TryGetValue(listener.Path, out var group) && group.Listeners.Remove(listener) && group.Listeners.Count == 0)
                _groups.Remove(listener.Path);
        }
    }

    /// <summary>Events waiting in every listener's queue together.</summary>
    internal int QueuedEvents
    {
        get
        {
            lock (_gate)
                return _groups.Values.Sum(g => g.Listeners.Sum(l => l.Queued));
        }
    }

    /// <summary>The live listeners of this instance: the streams clients hold open on its nodes.</summary>
    public int ListenerCount
    {
        get
        {
            lock (_gate)
                return _groups.Values.Sum(g => g.Listeners.Count);
        }
    }

    internal void CloseListeners()
    {
        lock (_gate)
        {
            foreach (var group in _groups.Values)
            {
                foreach (var listener in group.Listeners)
                    listener.Close();
            }
        }
    }

    private void Notify(IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes)
    {
        foreach (var group in _groups.Values)
        {
            var touched = false;
            foreach (var write in writes)
            {
                if (write.Path.Overlaps(group.Path))
                {
                    touched = true;
                    break;
                }
            }

            if (!touched)
                continue;
            var json = TreeValues.Canonical(DatabaseValues.Find(_root, group.Path));
            var hash = TreeValues.Hash(json);
            if (hash == group.Hash)
                continue;
            group.Json = json;
            group.Hash = hash;
            var payload = Payload(_revision, hash, json);
            foreach (var listener in group.Listeners)
                listener.Offer(payload);
        }
    }

    internal static string Payload(long revision, string hash, string json) =>
        "{\"rev\":" + revision.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"hash\":\"" + hash + "\",\"value\":" + json + "}";

    // Listeners of one path share the last value sent, so a change is serialised once per path.
    private sealed class ListenGroup(DatabasePath path, string json, string hash)
    {
        public DatabasePath Path { get; } = path;
        public string Json { get; set; } = json;
        public string Hash { get; set; } = hash;
        public List<RealtimeListener> Listeners { get; } = [];
    }
}
