using Orvane.Server.Jobs;

namespace Orvane.Server.Erasure;

/// <summary>
/// Erases a deleted player's data from every store that keeps some: right after the deletion,
/// and on each run of the scheduler for an erasure a crash or a failing store left unfinished.
/// What others share with the player stays: league groups, draw results, public boosts, and
/// withdrawals already under way, which still settle.
/// </summary>
public sealed class AccountErasure(ErasureQueue queue, IEnumerable<IErasablePlayerData> stores, ILogger<AccountErasure> logger) : IServerJob
{
    private readonly IReadOnlyList<IErasablePlayerData> _stores = stores.ToList();
    private readonly Lock _gate = new();

    public string Name => "account_erasure";

    /// <summary>Erases the player's data now; true when every store finished (otherwise the job tries again).</summary>
    public bool Erase(string uid)
    {
        lock (_gate)
        {
            if (!queue.IsPending(uid))
                return true;
            var failed = false;
            foreach (var store in _stores)
            {
                try
                {
                    store.Erase(uid);
                }
                catch (Exception e)
                {
                    failed = true;
                    logger.LogError(e, "Erasing a deleted player's data from {Store} failed", store.GetType().Name);
                }
            }

            if (!failed)
                queue.MarkErased(uid);
            return !failed;
        }
    }

    public Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        foreach (var uid in queue.Pending())
        {
            cancellationToken.ThrowIfCancellationRequested();
            Erase(uid);
        }

        return Task.CompletedTask;
    }
}
