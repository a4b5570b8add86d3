namespace Orvane.Server.Realtime;

/// <summary>The outcome of a compare-and-set: committed, or the current value to run the handler on again.</summary>
public sealed record CompareAndSetResult(bool Committed, NodeValue Current);
