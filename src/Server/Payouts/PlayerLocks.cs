/*
 * Maps each uid to a semaphore and a count of the callers holding or awaiting it, so an entry
 * exists just while somebody uses it. EnterAsync counts the caller in, waits for the gate and
 * returns a Held, whose Dispose calls Leave to pass the gate on. _sync guards the map and is not
 * held during the wait.
 */
namespace Orvane.Server.Payouts;

/// <summary>One asynchronous lock per player: a player's withdrawals, callbacks and settlements run one at a time.</summary>
public sealed class PlayerLocks
{
    private readonly Dictionary<string, (SemaphoreSlim Gate, int Users)> _gates = new(StringComparer.Ordinal);
    private readonly Lock _sync = new();

    public async Task<IDisposable> EnterAsync(string uid, CancellationToken cancellationToken)
    {
        SemaphoreSlim gate;
        lock (_sync)
        {
            var entry = _gates.GetValueOrDefault(uid);
            gate = entry.Gate ?? new SemaphoreSlim(1, 1);
            // Counted before waiting, so a leaving holder sees another user and does not dispose
            // the gate.
            _gates[uid] = (gate, entry.Users + 1);
        }

        try
        {
            await gate.WaitAsync(cancellationToken);
        }
        catch
        {
            // A failed wait took no permit, so releasing here would let two callers in.
            Leave(uid, release: false);
            throw;
        }

        return new Held(this, uid);
    }

    private void Leave(string uid, bool release)
    {
        lock (_sync)
        {
            var (gate, users) = _gates[uid];
            if (release)
                gate.Release();
            if (users == 1)
            {
                _gates.Remove(uid);
                gate.Dispose();
            }
            else
            {
                _gates[uid] = (gate, users - 1);
            }
        }
    }

    private sealed class Held(PlayerLocks owner, string uid) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            // A second Dispose must do nothing, or it would release a permit that another caller
            // holds.
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
                owner.Leave(uid, release: true);
        }
    }
}
