using System.Text.Json.Nodes;
using Orvane.Wire;

namespace Orvane.Platform.Documents;

/// <summary>
/// Field values as the SDK reads them: null, <see cref="string"/>, <see cref="bool"/>,
/// <see cref="long"/>, <see cref="double"/>, <see cref="Timestamp"/>, maps as
/// <see cref="Dictionary{TKey,TValue}"/> of string to value (in the stored order) and arrays as
/// <see cref="List{T}"/>. The wire form is the server's own (<see cref="DocValues"/>); this layer
/// only swaps the SDK's <see cref="Timestamp"/> for the wire's.
/// </summary>
internal static class DocumentValues
{
    public static JsonNode Encode(object? value)
    {
        try
        {
            return DocValues.ToNode(DocValues.Normalize(value, ToWire));
        }
        catch (InvalidDocumentException e)
        {
            throw new ArgumentException(e.Message, nameof(value), e);
        }
    }

    public static object? Decode(JsonNode? node) => FromWire(Read(() => DocValues.Decode(node)));

    public static Timestamp DecodeTimestamp(JsonNode node) => ToTimestamp(Read(() => DocValues.DecodeTimestamp(node)));

    public static Dictionary<string, object?> DecodeMap(JsonObject json) =>
        (Dictionary<string, object?>)FromWire(Read(() => DocValues.DecodeFields(json)))!;

    public static object? DeepCopy(object? value) => value switch
    {
        Dictionary<string, object?> map => map.ToDictionary(p => p.Key, p => DeepCopy(p.Value), StringComparer.Ordinal),
        List<object?> list => list.Select(DeepCopy).ToList(),
        _ => value,
    };

    public static bool TryGetField(IReadOnlyDictionary<string, object?> fields, string fieldPath, out object? value) =>
        DocValues.TryGetField(fields, fieldPath.Split('.'), out value);

    private static object? ToWire(object value) => value is Timestamp t ? new DocTimestamp(t.Seconds, t.Nanoseconds) : null;

    private static Timestamp ToTimestamp(DocTimestamp t) => new(t.Seconds, t.Nanoseconds);

    private static object? FromWire(object? value) => value switch
    {
        DocTimestamp t => ToTimestamp(t),
        Dictionary<string, object?> map => map.ToDictionary(p => p.Key, p => FromWire(p.Value), StringComparer.Ordinal),
        List<object?> list => list.Select(FromWire).ToList(),
        _ => value,
    };

    private static T Read<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidDocumentException e)
        {
            throw new FormatException(e.Message, e);
        }
    }
}
