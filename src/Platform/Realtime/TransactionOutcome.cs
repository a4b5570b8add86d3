namespace Orvane.Platform.Realtime;

/// <summary>How a transaction ended: committed (with the stored value) or aborted by its handler (with the value it last saw).</summary>
public sealed record TransactionOutcome(bool Committed, DataSnapshot Snapshot);
