using System.Text.Json.Nodes;

namespace Orvane.Platform.Realtime;

/// <summary>
/// The data a transaction handler works on: the node's current value, which the handler
/// reads and replaces. Set <see cref="Value"/> to null to remove the node.
/// </summary>
public sealed class MutableData
{
    internal MutableData(string? key, JsonNode? current)
    {
        Key = key;
        Value = TreeNodes.ToObject(current);
    }

    public string? Key { get; }

    /// <summary>Plain objects as in <see cref="DataSnapshot.Value"/>; null when the node does not exist.</summary>
    public object? Value { get; set; }

    public bool HasChildren => Value is IDictionary<string, object?> { Count: > 0 } or IList<object?> { Count: > 0 };

    public long ChildrenCount => Value switch
    {
        IDictionary<string, object?> d => d.Count,
        IList<object?> l => l.Count,
        _ => 0,
    };
}

/// <summary>What a transaction handler decides: store its data, or abort.</summary>
public sealed class TransactionResult
{
    private TransactionResult(bool isSuccess, MutableData? data)
    {
        IsSuccess = isSuccess;
        Data = data;
    }

    public bool IsSuccess { get; }
    internal MutableData? Data { get; }

    public static TransactionResult Success(MutableData data) => new(true, data ?? throw new ArgumentNullException(nameof(data)));

    public static TransactionResult Abort() => new(false, null);
}

/// <summary>How a transaction ended: committed (with the stored value) or aborted by its handler (with the value it last saw).</summary>
public sealed record TransactionOutcome(bool Committed, DataSnapshot Snapshot);

/// <summary>One value event: a snapshot, or an error after which the listener receives nothing more (unless the error is a connection loss).</summary>
public sealed class ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;
    public DatabaseError? DatabaseError { get; } = error;
}
