namespace Orvane.Core;

/// <summary>A named piece of player-started work; the id doubles as its analytics event name.</summary>
public sealed class Job(string id, Func<Task> callback)
{
    public string Id { get; } = id ?? throw new ArgumentNullException(nameof(id));

    public Func<Task> Callback { get; } = callback ?? throw new ArgumentNullException(nameof(callback));
}
