using System.Collections.Concurrent;

namespace Orvane.Server.Accounts;

/// <summary>
/// Counts failed password checks per caller address and per identity (the e-mail address) over
/// a sliding window on the server's clock. Past the limit a check is refused at once with
/// "too_many_requests", before any hashing or database work, until the window has passed.
/// </summary>
public sealed class SignInThrottle(TimeProvider clock, Microsoft.Extensions.Options.IOptions<AuthSettings> settings)
{
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Failures> _failures = new(StringComparer.Ordinal);

    private AuthSettings Settings => settings.Value;

    /// <summary>Throws <see cref="AuthFailure.TooManyRequests"/> when the address or the identity has failed too often.</summary>
    public void Check(string address, string identity)
    {
        if (Count("a:" + address) >= Settings.MaxFailedSignInsPerAddress || Count("i:" + identity) >= Settings.MaxFailedSignInsPerIdentity)
            throw new AuthFailure(AuthFailure.TooManyRequests, "Too many failed attempts; try again later");
    }

    public void Failed(string address, string identity)
    {
        var now = clock.GetUtcNow();
        Add("a:" + address, now);
        Add("i:" + identity, now);
        if (_failures.Count > PruneAbove)
            Prune(now);
    }

    /// <summary>A correct password clears the identity's failures (the address keeps its own).</summary>
    public void Succeeded(string identity) => _failures.TryRemove("i:" + identity, out _);

    private TimeSpan Window => TimeSpan.FromSeconds(Settings.FailedSignInWindowSeconds);

    private int Count(string key)
    {
        if (!_failures.TryGetValue(key, out var failures))
            return 0;
        lock (failures)
        {
            failures.DropBefore(clock.GetUtcNow() - Window);
            return failures.Times.Count;
        }
    }

    private void Add(string key, DateTimeOffset now)
    {
        var failures = _failures.GetOrAdd(key, _ => new Failures());
        lock (failures)
        {
            failures.DropBefore(now - Window);
            failures.Times.Enqueue(now);
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, failures) in _failures)
        {
            lock (failures)
            {
                failures.DropBefore(now - Window);
                if (failures.Times.Count == 0)
                    _failures.TryRemove(key, out _);
            }
        }
    }

    private sealed class Failures
    {
        public Queue<DateTimeOffset> Times { get; } = new();

        public void DropBefore(DateTimeOffset cutoff)
        {
            while (Times.Count > 0 && Times.Peek() <= cutoff)
                Times.Dequeue();
        }
    }
}
