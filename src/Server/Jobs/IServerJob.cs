namespace Orvane.Server.Jobs;

/// <summary>
/// A background job of the server. <see cref="RunDueAsync"/> does whatever is due at
/// <paramref name="now"/> (the dev clock's time) and is idempotent: running it twice, or late
/// after a restart, does each piece of work once.
/// </summary>
public interface IServerJob
{
    string Name { get; }

    Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken);
}
