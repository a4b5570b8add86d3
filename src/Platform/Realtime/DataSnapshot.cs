using System.Text.Json.Nodes;

namespace Orvane.Platform.Realtime;

/// <summary>
/// An immutable copy of one node's data at one moment. A node that does not exist gives a
/// snapshot with <see cref="Exists"/> false and a null <see cref="Value"/>.
/// </summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? _node;
    private object? _value;
    private bool _valueBuilt;

    internal DataSnapshot(IDatabaseReference reference, JsonNode? node)
    {
        Reference = reference;
        _node = node;
    }

    public IDatabaseReference Reference { get; }

    /// <summary>The node's key; null for the root.</summary>
    public string? Key => Reference.Key;

    public bool Exists => _node is not null;

    /// <summary>
    /// The data as plain objects: <c>Dictionary&lt;string, object?&gt;</c> (keys in database
    /// order), <c>List&lt;object?&gt;</c>, long, double, bool or string; null when missing.
    /// Each snapshot builds its value once; callers may change it without touching the snapshot.
    /// </summary>
    public object? Value
    {
        get
        {
            if (!_valueBuilt)
            {
                _value = TreeNodes.ToObject(_node);
                _valueBuilt = true;
            }

            return _value;
        }
    }

    public bool HasChildren => _node is JsonObject { Count: > 0 };

    public long ChildrenCount => _node is JsonObject obj ? obj.Count : 0;

    /// <summary>The children in database key order.</summary>
    public IEnumerable<DataSnapshot> Children =>
        _node is JsonObject obj
            ? TreeNodes.SortedKeys(obj).Select(key => new DataSnapshot(Reference.Child(key), obj[key]))
            : [];

    /// <summary>The snapshot of a descendant ("a/b"); missing descendants give a snapshot that does not exist.</summary>
    public DataSnapshot Child(string path)
    {
        var relative = DatabasePath.Parse(path);
        return new DataSnapshot(Reference.Child(path), TreeNodes.Find(_node, relative));
    }

    public bool HasChild(string path) => TreeNodes.Find(_node, DatabasePath.Parse(path)) is not null;

    /// <summary>The data as JSON text ("null" when missing).</summary>
    public string GetRawJsonValue() => System.Text.Json.JsonSerializer.Serialize(Value);

    public override string ToString() => $"DataSnapshot {{ key = {Key}, value = {GetRawJsonValue()} }}";
}
