using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// One database instance, stored in SQLite as one row per leaf (instance, full path, the leaf's
/// JSON text), so a subtree is one range scan over the primary key ("a/b" and everything from
/// "a/b/" up to "a/b0"). In memory it keeps only what answers fast (<see cref="ResidentNodes"/>):
/// the subtrees live listeners watch and a bounded set of recent reads; everything else is read
/// from the rows, and start-up reads nothing but the revision. Writes are serialised by one lock;
/// a write changes the kept subtrees, commits to SQLite (on failure the kept subtrees are read
/// again), then queues one event to every listener whose node it changed. Each commit raises the
/// instance's revision, which clients use to tell a snapshot that already holds their write from
/// an older one.
/// </summary>
public sealed class RealtimeInstance
{
    /// <summary>Leaves kept in memory for recent reads, beyond what listeners watch.</summary>
    public const long DefaultCachedLeaves = 100_000;

    private readonly object _gate = new();
    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly ResidentNodes _residents;
    private readonly Dictionary<DatabasePath, ListenGroup> _groups = [];
    private readonly ConcurrentBag<StoredNodes> _readers = [];
    private WriteStatements? _statements;
    // reads on the write connection, under the lock: its page cache stays warm across commits, where
    // another connection's is dropped each time the file changes
    private StoredNodes? _committerReads;
    private readonly ConcurrentQueue<PendingWrite> _queue = new();
    private int _committing;

    // writes committed in one transaction at the most
    private const int MaxBatch = 256;
    // readers kept for reuse, one per thread that reads at once
    private const int MaxIdleReaders = 16;
    private long _revision;

    // while a batch is staged (under the lock): its writes in order, and the listened paths they touch
    private List<(DatabasePath Path, JsonNode? Value)>? _staged;
    private readonly HashSet<ListenGroup> _touched = [];

    public string Name { get; }
    public IReadOnlyList<AccessRule> Rules { get; }

    internal RealtimeInstance(string name, IReadOnlyList<AccessRule> rules, SqliteStore store, TimeProvider clock, long cachedLeaves = DefaultCachedLeaves)
    {
        Name = name;
        Rules = rules;
        _store = store;
        _clock = clock;
        _residents = new ResidentNodes(cachedLeaves);
        _revision = store.Scalar("SELECT revision FROM rtdb_meta WHERE instance = $instance", ("$instance", Name)) is long r ? r : 0;
    }

    internal long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Leaves kept in memory for recent reads (what listeners watch is not counted).</summary>
    internal long CachedLeaves
    {
        get
        {
            lock (_gate)
                return _residents.CachedLeaves;
        }
    }

    /// <summary>The current value at a path (a missing node reads as null).</summary>
    public NodeValue Read(DatabasePath path)
    {
        lock (_gate)
        {
            if (_residents.Covering(path) is { } resident)
            {
                _residents.Touch(resident);
                return Snapshot(Within(resident, path));
            }
        }

        // read outside the lock: one read transaction gives the value and its revision together
        var (value, revision) = WithReader(reader => reader.Read(path));
        var json = TreeValues.Canonical(value);
        lock (_gate)
        {
            // kept only when nothing was committed since, so a kept subtree is never behind
            if (revision == _revision && _residents.Covering(path) is null && _residents.Fits(value))
                _residents.Add(path, value, pinned: false);
        }

        return new NodeValue(json, TreeValues.Hash(json), revision);
    }

    /// <summary>
    /// The keys of a node's children without their values, for the server's own services: a
    /// shallow read that neither loads the node's subtree nor keeps it (none for a leaf or a missing
    /// node; the root's are not listed).
    /// </summary>
    public IReadOnlyList<string> ChildKeys(string path)
    {
        var at = DatabasePath.Parse(path);
        if (at.IsRoot)
            throw new ArgumentException("The root's children are not listed", nameof(path));
        lock (_gate)
        {
            if (_residents.Covering(at) is { } resident)
                return Within(resident, at) is JsonObject children ? [.. children.Select(c => c.Key)] : [];
        }

        return WithReader(reader => reader.ChildKeys(at));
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
        JsonNode? next = null;
        Commit(new PendingWrite(read =>
        {
            next = TreeValues.Normalize(update(read(at)), NowMs, DatabasePath.MaxDepth - at.Depth);
            return [(at, next)];
        }, null));
        return next?.DeepClone();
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
        Action<SqliteConnection, SqliteTransaction>? alongside) =>
        Commit(Derived(paths, update, alongside));

    /// <summary>
    /// As <see cref="Transaction(IReadOnlyList{string}, Func{IReadOnlyList{JsonNode?}, IReadOnlyDictionary{string, JsonNode?}}, Action{SqliteConnection, SqliteTransaction}?)"/>,
    /// for callers that can wait without holding a thread: it is committed with the writes queued
    /// beside it (see <see cref="ApplyAsync"/>), <paramref name="update"/> seeing every write queued
    /// before it. <paramref name="update"/> and <paramref name="alongside"/> run on the committer's
    /// thread, and may run again when the batch they were in fails as a whole; the task completes
    /// once the change is committed.
    /// </summary>
    public Task<long> TransactionAsync(IReadOnlyList<string> paths, Func<IReadOnlyList<JsonNode?>, IReadOnlyDictionary<string, JsonNode?>> update,
        Action<SqliteConnection, SqliteTransaction>? alongside = null) =>
        Enqueue(Derived(paths, update, alongside));

    private PendingWrite Derived(IReadOnlyList<string> paths, Func<IReadOnlyList<JsonNode?>, IReadOnlyDictionary<string, JsonNode?>> update,
        Action<SqliteConnection, SqliteTransaction>? alongside)
    {
        var reads = paths.Select(DatabasePath.Parse).ToList();
        return new PendingWrite(read =>
        {
            var changes = update(reads.Select(read).ToList());
            if (changes.Count == 0)
                return [];
            var now = NowMs;
            var writes = changes.Select(pair =>
            {
                var full = DatabasePath.Parse(pair.Key);
                return (full, TreeValues.Normalize(pair.Value, now, DatabasePath.MaxDepth - full.Depth));
            }).ToList();
            EnsureDisjoint(writes.Select(w => w.full).ToList());
            return writes;
        }, alongside);
    }

    /// <summary>Stores <paramref name="value"/> only when the node still has the hash the client ran its handler on.</summary>
    public CompareAndSetResult CompareAndSet(DatabasePath path, string expectedHash, JsonNode? value)
    {
        lock (_gate)
        {
            var committed = false;
            Commit(new PendingWrite(read =>
            {
                var json = TreeValues.Canonical(read(path));
                if (!string.Equals(TreeValues.Hash(json), expectedHash, StringComparison.Ordinal))
                    return [];
                committed = true;
                return [(path, value)];
            }, null));
            return new CompareAndSetResult(committed, Snapshot(Current(path)));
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
    internal long Apply(IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes, Action<SqliteConnection, SqliteTransaction>? alongside = null) =>
        Commit(new PendingWrite(writes, alongside));

    /// <summary>
    /// As <see cref="Apply"/>, for callers that can wait without holding a thread: writes that
    /// arrive while another batch commits are queued and committed together in one SQLite
    /// transaction, each with its own revision, and each caller's task completes once its write
    /// is committed and its listener events are queued.
    /// </summary>
    internal Task<long> ApplyAsync(IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes) => Enqueue(new PendingWrite(writes, null));

    private long Commit(PendingWrite pending)
    {
        lock (_gate)
            CommitLocked([pending]);
        // completed by now: its revision, or what made it fail
        return pending.Done.Task.GetAwaiter().GetResult();
    }

    private Task<long> Enqueue(PendingWrite pending)
    {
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
            lock (_gate)
                CommitLocked(batch);
        }
        catch (Exception e)
        {
            foreach (var pending in batch)
                pending.Done.TrySetException(e);
        }
    }

    /// <summary>
    /// Commits a batch under the lock: each change is derived (seeing the ones before it) and
    /// applied to the kept subtrees, then all are stored in one SQLite transaction, each with its
    /// own revision; only then are listeners told and callers answered. A batch that fails as a
    /// whole is tried change by change, so one change's fault stays its own.
    /// </summary>
    private void CommitLocked(List<PendingWrite> batch)
    {
        var staged = new List<(PendingWrite Pending, IReadOnlyList<(DatabasePath Path, JsonNode? Value)> Writes)>(batch.Count);
        _staged = [];
        _touched.Clear();
        try
        {
            foreach (var pending in batch)
            {
                IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes;
                try
                {
                    writes = pending.Writes ?? pending.Derive!(path => Current(path)?.DeepClone());
                }
                catch (Exception e)
                {
                    pending.Done.TrySetException(e);
                    continue;
                }

                foreach (var (path, value) in writes)
                    Stage(path, value);
                staged.Add((pending, writes));
            }

            var changed = staged.Where(s => s.Writes.Count > 0).ToList();
            if (changed.Count > 0)
            {
                try
                {
                    Persist(changed, _revision + changed.Count);
                }
                catch (Exception e)
                {
                    Restore();
                    if (staged.Count == 1)
                    {
                        staged[0].Pending.Done.TrySetException(e);
                        return;
                    }

                    foreach (var (pending, _) in staged)
                        CommitLocked([pending]);
                    return;
                }
            }

            var revision = _revision;
            var revisions = new long[staged.Count];
            for (var i = 0; i < staged.Count; i++)
                revisions[i] = staged[i].Writes.Count > 0 ? ++revision : revision;
            _revision = revision;
            NotifyTouched();
            for (var i = 0; i < staged.Count; i++)
                staged[i].Pending.Done.TrySetResult(revisions[i]);
            _residents.Trim();
        }
        finally
        {
            _staged = null;
        }
    }

    // a staged write changes the kept subtrees it overlaps at once, so the changes after it see it
    private void Stage(DatabasePath path, JsonNode? value)
    {
        foreach (var resident in _residents.Overlapping(path))
        {
            _residents.Apply(resident, path, value);
            if (resident.Group is { } group)
                _touched.Add(group);
        }

        _staged!.Add((path, value));
    }

    // a batch that did not commit: what it changed in memory is read again from the rows
    private void Restore()
    {
        var stale = new HashSet<ResidentNodes.Resident>();
        foreach (var (path, _) in _staged!)
            stale.UnionWith(_residents.Overlapping(path));
        _staged = [];
        foreach (var resident in stale)
        {
            if (resident.Group is not { } group)
            {
                _residents.Remove(resident);
                continue;
            }

            try
            {
                resident.Value = WithReader(reader => reader.ReadValue(resident.Path));
                resident.Leaves = ResidentNodes.Cost(resident.Value);
            }
            catch (Exception)
            {
                // what they were sent can no longer be vouched for: their clients listen again
                foreach (var listener in group.Listeners)
                    listener.Close();
                group.Listeners.Clear();
                group.Watches.Clear();
                _groups.Remove(group.Path);
                resident.Group = null;
                _residents.Remove(resident);
            }
        }

        _touched.Clear();
    }

    /// <summary>The live node at a path under the lock (not a copy), read from the rows when it is not kept.</summary>
    private JsonNode? Current(DatabasePath path)
    {
        if (_residents.Covering(path) is { } resident)
        {
            _residents.Touch(resident);
            return Within(resident, path);
        }

        var value = (_committerReads ??= new StoredNodes(Statements.Connection, Name)).ReadValue(path);
        // the rows do not hold the batch staged so far: it is laid over them
        if (_staged is { } staged)
        {
            foreach (var (at, written) in staged)
            {
                if (at.Overlaps(path))
                    value = ResidentNodes.Applied(path, value, at, written);
            }
        }

        if (!_residents.Fits(value))
            return value;
        return _residents.Add(path, value, pinned: false).Value;
    }

    private static JsonNode? Within(ResidentNodes.Resident resident, DatabasePath path) =>
        DatabaseValues.Find(resident.Value, path.RelativeTo(resident.Path));

    private T WithReader<T>(Func<StoredNodes, T> read)
    {
        var reader = _readers.TryTake(out var idle) ? idle : new StoredNodes(_store.Open(), Name);
        try
        {
            var result = read(reader);
            if (_readers.Count < MaxIdleReaders)
            {
                _readers.Add(reader);
                reader = null;
            }

            return result;
        }
        finally
        {
            reader?.Dispose();
        }
    }

    private sealed class PendingWrite
    {
        public PendingWrite(IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes, Action<SqliteConnection, SqliteTransaction>? alongside)
        {
            Writes = writes;
            Alongside = alongside;
        }

        public PendingWrite(Func<Func<DatabasePath, JsonNode?>, IReadOnlyList<(DatabasePath Path, JsonNode? Value)>> derive,
            Action<SqliteConnection, SqliteTransaction>? alongside)
        {
            Derive = derive;
            Alongside = alongside;
        }

        /// <summary>The writes, when known before the commit.</summary>
        public IReadOnlyList<(DatabasePath Path, JsonNode? Value)>? Writes { get; }

        /// <summary>Derives the writes from the values read (copies) at commit time.</summary>
        public Func<Func<DatabasePath, JsonNode?>, IReadOnlyList<(DatabasePath Path, JsonNode? Value)>>? Derive { get; }

        public Action<SqliteConnection, SqliteTransaction>? Alongside { get; }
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

    /// <summary>Stores several changes, in order, in one transaction that leaves the revision at <paramref name="revision"/>.</summary>
    private void Persist(IReadOnlyList<(PendingWrite Pending, IReadOnlyList<(DatabasePath Path, JsonNode? Value)> Writes)> batch, long revision)
    {
        var statements = Statements;
        using var transaction = statements.Begin();
        foreach (var (pending, writes) in batch)
        {
            foreach (var (path, value) in writes)
                statements.Store(path, value);
            pending.Alongside?.Invoke(statements.Connection, transaction);
        }

        statements.SetRevision(revision);
        transaction.Commit();
    }

    // one connection with its statements prepared once, used under the instance's lock only
    private WriteStatements Statements => _statements ??= new WriteStatements(_store.Open(), Name);

    /// <summary>Closes the instance's connections (the server is stopping).</summary>
    internal void CloseStorage()
    {
        lock (_gate)
        {
            _committerReads?.Dispose();
            _committerReads = null;
            _statements?.Dispose();
            _statements = null;
            while (_readers.TryTake(out var reader))
                reader.Dispose();
        }
    }

    private NodeValue Snapshot(JsonNode? node)
    {
        var json = TreeValues.Canonical(node);
        return new NodeValue(json, TreeValues.Hash(json), _revision);
    }

    /// <summary>Starts a listener; its first event (the current value, also of a missing node) is queued at once.</summary>
    public RealtimeListener Listen(DatabasePath path)
    {
        lock (_gate)
        {
            var group = GroupAt(path);
            var listener = new RealtimeListener(path, Unlisten);
            group.Listeners.Add(listener);
            listener.Offer(Payload(_revision, group.Hash, group.Json));
            return listener;
        }
    }

    /// <summary>Follows a node for the server's own services: its value is read without the instance's lock.</summary>
    public RealtimeWatch Watch(string path)
    {
        var at = DatabasePath.Parse(path);
        lock (_gate)
        {
            var group = GroupAt(at);
            var watch = new RealtimeWatch(at, Unwatch);
            watch.Set(group.Resident.Value?.DeepClone());
            group.Watches.Add(watch);
            return watch;
        }
    }

    // the group of a path, its subtree kept in memory for as long as it is watched
    private ListenGroup GroupAt(DatabasePath path)
    {
        if (_groups.TryGetValue(path, out var group))
            return group;
        var resident = _residents.At(path);
        if (resident is null)
        {
            var value = _residents.Covering(path) is { } covering
                ? Within(covering, path)?.DeepClone()
                : WithReader(reader => reader.ReadValue(path));
            resident = _residents.Add(path, value, pinned: true);
        }

        _residents.Pin(resident);
        var json = TreeValues.Canonical(resident.Value);
        group = new ListenGroup(resident, json, TreeValues.Hash(json));
        resident.Group = group;
        _groups.Add(path, group);
        return group;
    }

    private void Unlisten(RealtimeListener listener)
    {
        lock (_gate)
        {
            if (_groups.TryGetValue(listener.Path, out var group) && group.Listeners.Remove(listener))
                Release(group);
        }
    }

    private void Unwatch(RealtimeWatch watch)
    {
        lock (_gate)
        {
            if (_groups.TryGetValue(watch.Path, out var group) && group.Watches.Remove(watch))
                Release(group);
        }
    }

    // no longer watched: the subtree stays as a recent read
    private void Release(ListenGroup group)
    {
        if (!group.IsEmpty)
            return;
        _groups.Remove(group.Path);
        group.Resident.Group = null;
        _residents.Unpin(group.Resident);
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

    // once per batch: each listened path it touched is serialised once, at the batch's last revision
    private void NotifyTouched()
    {
        foreach (var group in _touched)
        {
            var json = TreeValues.Canonical(group.Resident.Value);
            var hash = TreeValues.Hash(json);
            if (hash == group.Hash)
                continue;
            group.Json = json;
            group.Hash = hash;
            var payload = Payload(_revision, hash, json);
            foreach (var listener in group.Listeners)
                listener.Offer(payload);
            foreach (var watch in group.Watches)
                watch.Set(group.Resident.Value?.DeepClone());
        }

        _touched.Clear();
    }

    internal static string Payload(long revision, string hash, string json) =>
        "{\"rev\":" + revision.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"hash\":\"" + hash + "\",\"value\":" + json + "}";
}
