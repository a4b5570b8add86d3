using System.Text.Json.Nodes;

namespace Orvane.Platform.Documents;

/// <summary>
/// Field values as the SDK reads them: null, <see cref="string"/>, <see cref="bool"/>,
/// <see cref="long"/>, <see cref="double"/>, <see cref="Timestamp"/>, maps as
/// <see cref="Dictionary{TKey,TValue}"/> of string to value (in the stored order) and arrays as
/// <see cref="List{T}"/>. On the wire each value is an object naming its type ({"integer": 5}).
/// </summary>
internal static class DocumentValues
{
    public static JsonNode Encode(object? value) => value switch
    {
        null => new JsonObject { ["null"] = null },
        string s => new JsonObject { ["string"] = s },
        bool b => new JsonObject { ["boolean"] = b },
        int or long or short or byte or uint => new JsonObject { ["integer"] = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) },
        double d when double.IsFinite(d) => new JsonObject { ["double"] = d },
        float f when float.IsFinite(f) => new JsonObject { ["double"] = (double)f },
        Timestamp t => new JsonObject { ["timestamp"] = new JsonObject { ["seconds"] = t.Seconds, ["nanos"] = t.Nanoseconds } },
        DateTime d => Encode(Timestamp.FromDateTime(d)),
        DateTimeOffset d => Encode(Timestamp.FromDateTimeOffset(d)),
        IEnumerable<KeyValuePair<string, object?>> map => new JsonObject { ["map"] = EncodeMap(map) },
        System.Collections.IEnumerable list => new JsonObject { ["array"] = new JsonArray(list.Cast<object?>().Select(Encode).ToArray()) },
        _ => throw new ArgumentException("A document value cannot be of type " + value.GetType().Name),
    };

    public static JsonObject EncodeMap(IEnumerable<KeyValuePair<string, object?>> map)
    {
        var json = new JsonObject();
        foreach (var (key, item) in map)
            json[key] = Encode(item);
        return json;
    }

    public static object? Decode(JsonNode? node)
    {
        if (node is not JsonObject typed || typed.Count != 1)
            throw new FormatException("Unreadable document value");
        var (kind, value) = typed.First();
        return kind switch
        {
            "null" => null,
            "string" => value!.GetValue<string>(),
            "boolean" => value!.GetValue<bool>(),
            "integer" => value!.GetValue<long>(),
            "double" => value!.GetValue<double>(),
            "timestamp" => DecodeTimestamp(value!),
            "map" => DecodeMap(value as JsonObject ?? throw new FormatException("Unreadable map")),
            "array" => (value as JsonArray ?? throw new FormatException("Unreadable array")).Select(Decode).ToList(),
            _ => throw new FormatException("Unknown value type " + kind),
        };
    }

    public static Timestamp DecodeTimestamp(JsonNode node) =>
        new(node["seconds"]!.GetValue<long>(), node["nanos"]?.GetValue<int>() ?? 0);

    public static Dictionary<string, object?> DecodeMap(JsonObject json)
    {
        var map = new Dictionary<string, object?>(json.Count, StringComparer.Ordinal);
        foreach (var (key, item) in json)
            map[key] = Decode(item);
        return map;
    }

    public static object? DeepCopy(object? value) => value switch
    {
        Dictionary<string, object?> map => map.ToDictionary(p => p.Key, p => DeepCopy(p.Value), StringComparer.Ordinal),
        List<object?> list => list.Select(DeepCopy).ToList(),
        _ => value,
    };

    public static bool TryGetField(IReadOnlyDictionary<string, object?> fields, string fieldPath, out object? value)
    {
        value = null;
        IReadOnlyDictionary<string, object?>? node = fields;
        var parts = fieldPath.Split('.');
        for (var i = 0; i < parts.Length; i++)
        {
            if (node is null || !node.TryGetValue(parts[i], out var found))
                return false;
            if (i == parts.Length - 1)
            {
                value = found;
                return true;
            }

            node = found as IReadOnlyDictionary<string, object?>;
        }

        return false;
    }
}
