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
