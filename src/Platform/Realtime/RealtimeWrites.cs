/*
 * Sends sets, updates and transactions to the server one after another while the local copy
 * already shows their effect. SetAsync and UpdateAsync build a wire form for the server and a
 * normalized form for the local copy, then hand both to WriteAsync; TransactionAsync queues by
 * itself because it reads, calls the handler and retries. Both swap _queueTail under local.Gate,
 * await the task that stood there, settle the PendingWrite with Confirm or Undo, and release their
 * own signal in a finally block.
 */
using System.Text.Json.Nodes;
using Orvane.Wire;

namespace Orvane.Platform.Realtime;

/// <summary>
/// The writes and transactions of a database. Each write shows in the local copy at once, reaches
/// the server after the ones made before it, and is taken back when the server refuses it; while
/// offline or without network it waits. A transaction runs its handler again on the newer value
/// when someone wrote the node in between.
/// </summary>
internal sealed class RealtimeWrites(HttpRealtimeDatabase database, LocalCopy local, TimeProvider clock)
{
    private const int MaxTransactionAttempts = 25;

    /// <summary>
    /// Guarded by local.Gate. Holds the signal of the newest queued operation; signals are
    /// completed with TrySetResult alone, so a failed write does not fault the ones waiting behind
    /// it.
    /// </summary>
    private Task _queueTail = Task.CompletedTask;

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task SetAsync(DatabaseReference reference, object? value)
    {
        var path = reference.DataPath;
        // The path's own depth is taken off the limit: a path of depth 3 leaves MaxDepth - 3
        // levels for the value. A bad value throws here, before anything is queued.
        var wire = TreeNodes.ToWire(value, DatabasePath.MaxDepth - path.Depth);
        var localValue = TreeNodes.Normalize(wire, NowMs);
        // The test is on the caller's value, not its wire form: an empty dictionary goes out as a
        // PUT of {} although its local value is null.
        return value is null
            ? WriteAsync(HttpMethod.Delete, path, null, [(path, null)])
            : WriteAsync(HttpMethod.Put, path, new JsonObject { ["value"] = wire }, [(path, localValue)]);
    }

    public Task UpdateAsync(DatabaseReference reference, IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var basePath = reference.DataPath;
        var wireValues = new JsonObject();
        var sets = new List<(DatabasePath, JsonNode?)>();
        // One clock reading gives all timestamp placeholders of this update the same local
        // estimate.
        var now = NowMs;
        foreach (var (key, value) in values)
        {
            var relative = DatabasePath.Parse(key);
            if (relative.IsRoot)
                throw new ArgumentException("An update path must not be empty", nameof(values));
            var full = basePath.Append(relative);
            if (full.Depth > DatabasePath.MaxDepth)
                throw new ArgumentException($"Path is deeper than {DatabasePath.MaxDepth} keys", nameof(values));
            // Overlapping paths would make the result depend on the order in which they are
            // applied.
            if (sets.Any(s => s.Item1.Overlaps(full)))
                throw new ArgumentException($"Update paths overlap at {full}", nameof(values));
            var wire = TreeNodes.ToWire(value, DatabasePath.MaxDepth - full.Depth);
            wireValues[relative.Text] = wire;
            sets.Add((full, TreeNodes.Normalize(wire?.DeepClone(), now)));
        }

        return sets.Count == 0 ? Task.CompletedTask : WriteAsync(HttpMethod.Patch, basePath, new JsonObject { ["values"] = wireValues }, sets);
    }

    public async Task<TransactionOutcome> TransactionAsync(DatabaseReference reference, Func<MutableData, TransactionResult> handler, bool fireLocalEvents)
    {
        ArgumentNullException.ThrowIfNull(handler);
        database.Failures.ThrowIfSet();
        var path = reference.DataPath;
        var write = new PendingWrite([]);
        Task previous;
        var release = NewSignal();
        lock (local.Gate)
        {
            // Checked before Pending or the queue is touched, so a throw here, outside the try
            // block, leaves nothing to undo or release.
            if (!database.IsOnline)
                throw new DatabaseError(DatabaseErrorCode.Disconnected, "Transactions need a connection").ToException();
            // The write has no sets yet but joins now, so that Pending follows queue order.
            // Without local events it stays out, and Undo finds nothing to remove.
            if (fireLocalEvents)
                local.Pending.Add(write);
            previous = _queueTail;
            _queueTail = release.Task;
        }

        try
        {
            await previous;
            var (_, hash, current) = HttpRealtimeDatabase.ReadValue(await database.CallAsync(HttpMethod.Get, "value", path, null, waitForNetwork: false));
            for (var attempt = 0; attempt < MaxTransactionAttempts; attempt++)
            {
                var data = new MutableData(path.Key, current);
                TransactionResult result;
                try
                {
                    result = handler(data);
                }
                catch (Exception e)
                {
                    throw new DatabaseError(DatabaseErrorCode.UserCodeException, "The transaction handler threw: " + e.Message).ToException(e);
                }

                // The pattern also fails on a null result, which therefore ends as an abort.
                if (result is not { IsSuccess: true, Data: { } chosen })
                {
                    Undo(write);
                    return new TransactionOutcome(false, new DataSnapshot(reference, current));
                }

                var wire = TreeNodes.ToWire(chosen.Value, DatabasePath.MaxDepth - path.Depth);
                if (fireLocalEvents)
                {
                    lock (local.Gate)
                    {
                        write.Sets = [(path, TreeNodes.Normalize(wire?.DeepClone(), NowMs))];
                        local.Refresh(write);
                    }
                }

                var answer = await database.CallAsync(HttpMethod.Post, "transaction", path,
                    new JsonObject { ["expectedHash"] = hash, ["value"] = wire }, waitForNetwork: false);
                var (revision, newHash, value) = HttpRealtimeDatabase.ReadValue(answer);
                if (answer?["committed"]?.GetValue<bool>() == true)
                {
                    Confirm(write, revision);
                    return new TransactionOutcome(true, new DataSnapshot(reference, value));
                }

                // The refusal carries the newer value and its hash, so the next attempt needs no
                // further GET. After 25 refusals the loop ends in MaxRetries.
                current = value;
                hash = newHash;
            }

            throw new DatabaseError(DatabaseErrorCode.MaxRetries, "The transaction met a newer value too many times").ToException();
        }
        catch (Exception)
        {
            Undo(write);
            throw;
        }
        finally
        {
            release.TrySetResult();
        }
    }

    private async Task WriteAsync(HttpMethod method, DatabasePath path, JsonNode? body, List<(DatabasePath, JsonNode?)> sets)
    {
        database.Failures.ThrowIfSet();
        var write = new PendingWrite(sets);
        Task previous;
        var release = NewSignal();
        // One lock for Pending and the queue keeps both in the same order. It runs before the
        // first await, so the write is pending by the time the caller gets the task.
        lock (local.Gate)
        {
            local.Pending.Add(write);
            local.Refresh(write);
            previous = _queueTail;
            _queueTail = release.Task;
        }

        try
        {
            await previous;
            var answer = await database.CallAsync(method, "value", path, body, waitForNetwork: true);
            Confirm(write, answer?["rev"]?.GetValue<long>() ?? 0);
        }
        catch (Exception)
        {
            Undo(write);
            throw;
        }
        finally
        {
            release.TrySetResult();
        }
    }

    private void Confirm(PendingWrite write, long revision)
    {
        lock (local.Gate)
        {
            write.CommittedRevision = revision;
            local.DropConfirmedWrites();
            local.Refresh(write);
        }
    }

    private void Undo(PendingWrite write)
    {
        lock (local.Gate)
        {
            if (local.Pending.Remove(write))
                local.Refresh(write);
        }
    }

    /// <summary>
    /// Without this option TrySetResult could run the next waiting operation inline, inside the
    /// finally block of the one that just ended.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
