/*
 * Converts document field values between what calling code passes in, a small set of stored types,
 * and typed JSON. Normalize copies code values into the stored form, the Decode methods check and
 * read JSON, and Write with its wrappers emits it. Write takes only stored types, so values from
 * code must pass through Normalize first. Document values that break the rules are refused with
 * InvalidDocumentException. Compare and ValueEquals work on stored values too, ordering them first
 * by TypeRank and then by content, while ParseFieldPath and TryGetField together reach a field in
 * nested maps.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvane.Wire;

/// <summary>
/// Field values of documents. In memory a value is null, string, bool, long, double,
/// <see cref="DocTimestamp"/>, a map (<see cref="Dictionary{TKey,TValue}"/> of string to value,
/// in insertion order) or an array (<see cref="List{T}"/> of values). On the wire every value is a
/// one-member object naming its type: {"null": null}, {"boolean": true}, {"integer": 5},
/// {"double": 1.5}, {"string": "x"}, {"timestamp": {"seconds": 1, "nanos": 0}}, {"map": {...}},
/// {"array": [...]}, so that integers, doubles and timestamps survive a round trip. Client and
/// server write and read values with this one codec.
/// </summary>
public static class DocValues
{
    /// <summary>
    /// The checks use "greater than", so a value at depth 20 is accepted and one at 21 refused. The
    /// limit also bounds the recursion that reads or copies a value.
    /// </summary>
    public const int MaxDepth = 20;
    /// <summary>
    /// Counted in UTF-16 chars, not bytes.
    /// </summary>
    public const int MaxFieldNameLength = 1500;

    /// <summary>Copies a value given by code into the stored form; throws on what cannot be stored.</summary>
    public static object? Normalize(object? value) => Normalize(value, null, 0);

    /// <summary>
    /// As <see cref="Normalize(object?)"/>, with <paramref name="convert"/> turning a value of a
    /// type of the caller's own (a timestamp type of its API) into one this codec stores.
    /// </summary>
    public static object? Normalize(object? value, Func<object, object?>? convert) => Normalize(value, convert, 0);

    /// <summary>
    /// Shared worker behind the public overloads. List items and map values are visited one level
    /// deeper than their container, and the result holds new lists and dictionaries, so later
    /// changes to the caller's collections do not reach it.
    /// </summary>
    private static object? Normalize(object? value, Func<object, object?>? convert, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidDocumentException("Values are nested too deeply");
        // The order of the arms matters. A string is also a sequence of chars and a dictionary a
        // sequence of pairs, so both must match before the general list arm. NaN and infinity fail
        // the finite guards and land on the arm that refuses them. The convert function is asked
        // only about types no earlier arm knows; its answer must be non-null and of another type,
        // and is normalized without convert, so conversion cannot loop.
        return value switch
        {
            null => null,
            string s => s,
            bool b => b,
            int i => (long)i,
            long l => l,
            short s => (long)s,
            byte b => (long)b,
            uint u => (long)u,
            double d when double.IsFinite(d) => d,
            float f when float.IsFinite(f) => (double)f,
            double or float => throw new InvalidDocumentException("NaN and infinite numbers cannot be stored"),
            DocTimestamp t => t,
            DateTimeOffset o => DocTimestamp.FromDateTimeOffset(o),
            DateTime d => DocTimestamp.FromDateTime(d),
            IReadOnlyDictionary<string, object?> map => NormalizeMap(map, convert, depth),
            IDictionary<string, object?> map => NormalizeMap(map.AsReadOnly(), convert, depth),
            IEnumerable<KeyValuePair<string, object?>> pairs => NormalizeMap(ToMap(pairs), convert, depth),
            System.Collections.IEnumerable list => list.Cast<object?>().Select(v => Normalize(v, convert, depth + 1)).ToList(),
            _ when convert?.Invoke(value) is { } converted && converted.GetType() != value.GetType() => Normalize(converted, null, depth),
            _ => throw new InvalidDocumentException("Cannot store a value of type " + value.GetType().Name),
        };
    }

    /// <summary>
    /// Entry for a whole set of fields: the map itself counts as depth 0 and its values as depth 1.
    /// </summary>
    public static Dictionary<string, object?> NormalizeMap(IReadOnlyDictionary<string, object?> map) => NormalizeMap(map, null, 0);

    public static Dictionary<string, object?> NormalizeMap(IReadOnlyDictionary<string, object?> map, Func<object, object?>? convert) =>
        NormalizeMap(map, convert, 0);

    /// <summary>
    /// Assigning by key means that a later pair with the same name replaces an earlier one instead
    /// of throwing.
    /// </summary>
    private static Dictionary<string, object?> ToMap(IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs)
            map[key] = value;
        return map;
    }

    /// <summary>
    /// Names are checked before their values are copied, and the copy compares names ordinally
    /// whatever comparer the source map used.
    /// </summary>
    private static Dictionary<string, object?> NormalizeMap(IReadOnlyDictionary<string, object?> map, Func<object, object?>? convert, int depth)
    {
        var copy = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
        foreach (var (key, value) in map)
        {
            CheckFieldName(key);
            copy[key] = Normalize(value, convert, depth + 1);
        }

        return copy;
    }

    /// <summary>
    /// Used both for values from code and for decoded JSON, so the two ways in accept the same
    /// field names.
    /// </summary>
    private static void CheckFieldName(string key)
    {
        if (string.IsNullOrEmpty(key))
            throw new InvalidDocumentException("A field name may not be empty");
        if (key.Length > MaxFieldNameLength)
            throw new InvalidDocumentException("A field name is too long");
        if (key.Any(char.IsControl))
            throw new InvalidDocumentException("A field name may not contain control characters");
    }

    // ---- wire form ----

    public static Dictionary<string, object?> DecodeFields(JsonElement fields)
    {
        // Expects the bare object of names to typed values, without a {"map": ...} wrapper around
        // it. An empty object gives an empty dictionary.
        if (fields.ValueKind != JsonValueKind.Object)
            throw new InvalidDocumentException("\"fields\" must be an object of typed values");
        return DecodeMap(fields, 0);
    }

    public static object? Decode(JsonElement element) => Decode(element, 0);

    /// <summary>Reads a value from a parsed JSON tree (as a client holds its answers).</summary>
    public static object? Decode(JsonNode? node) => Decode(JsonSerializer.SerializeToElement(node), 0);

    /// <summary>
    /// A null node becomes JSON null, which is refused as not being an object rather than read as
    /// an empty set of fields.
    /// </summary>
    public static Dictionary<string, object?> DecodeFields(JsonNode? fields) => DecodeFields(JsonSerializer.SerializeToElement(fields));

    /// <summary>A timestamp in its bare wire form ({"seconds": 1, "nanos": 0}, as documents carry their create and update times).</summary>
    public static DocTimestamp DecodeTimestamp(JsonNode node) => DecodeTimestamp(JsonSerializer.SerializeToElement(node));

    /// <summary>
    /// Reads one typed value: the single member's name picks the type and its content must fit that
    /// type. Maps and arrays come back here for their contents.
    /// </summary>
    private static object? Decode(JsonElement element, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidDocumentException("Values are nested too deeply");
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDocumentException("A value must be an object naming its type, e.g. {\"string\": \"x\"}");
        // Steps the enumerator twice to prove there is exactly one member: {} fails the first
        // step, and {"null": null, "integer": 1} fails the second. The member is kept before the
        // second step moves on.
        using var members = element.EnumerateObject();
        if (!members.MoveNext())
            throw new InvalidDocumentException("A value must name its type");
        var member = members.Current;
        if (members.MoveNext())
            throw new InvalidDocumentException("A value must name exactly one type");
        var v = member.Value;
        var kind = JsonText.TryGetName(member, out var name) ? name : throw new InvalidDocumentException("Value type: " + JsonText.Problem);
        switch (kind)
        {
            case "null" when v.ValueKind == JsonValueKind.Null:
                return null;
            case "boolean" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return v.GetBoolean();
            // TryGetInt64 turns down 1.5 and 9223372036854775808, which then fall through to the
            // "Bad integer value" case instead of being rounded.
            case "integer" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l):
                return l;
            // A whole number such as 5 is accepted here and stays a double. The finite check is
            // needed because a literal like 1e999 can parse as infinity.
            case "double" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d):
                return d;
            case "string" when v.ValueKind == JsonValueKind.String:
                return JsonText.TryGetString(v, out var text) ? text : throw new InvalidDocumentException(JsonText.Problem);
            case "timestamp" when v.ValueKind == JsonValueKind.Object:
                return DecodeTimestamp(v);
            case "map" when v.ValueKind == JsonValueKind.Object:
                return DecodeMap(v, depth + 1);
            case "array" when v.ValueKind == JsonValueKind.Array:
                // ToList decodes the items at once, so a bad item throws here and nothing is read
                // later from a JsonDocument that has been disposed.
                return v.EnumerateArray().Select(item => Decode(item, depth + 1)).ToList();
            // Reached only when the type name is known but its guard above failed, which keeps a
            // bad payload apart from an unknown type in the message.
            case "null" or "boolean" or "integer" or "double" or "string" or "timestamp" or "map" or "array":
                throw new InvalidDocumentException($"Bad {kind} value");
            default:
                throw new InvalidDocumentException($"Unknown value type \"{Printable(kind)}\"");
        }
    }

    private static Dictionary<string, object?> DecodeMap(JsonElement element, int depth)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!JsonText.TryGetName(property, out var name))
                throw new InvalidDocumentException("Field name: " + JsonText.Problem);
            CheckFieldName(name);
            // EnumerateObject yields repeated names one by one, so TryAdd can refuse the second;
            // plain assignment would silently keep the last.
            if (!map.TryAdd(name, Decode(property.Value, depth + 1)))
                throw new InvalidDocumentException($"Field \"{Printable(name)}\" occurs twice");
        }

        return map;
    }

    /// <summary>
    /// Needs "seconds" and lets "nanos" be left out, as zero. Another member name, or a number that
    /// is not whole or does not fit, is refused, so {"seconds": 1.5} fails.
    /// </summary>
    public static DocTimestamp DecodeTimestamp(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new InvalidDocumentException("A timestamp is {\"seconds\": integer, \"nanos\": integer}");
        long? seconds = null;
        int? nanos = null;
        foreach (var p in v.EnumerateObject())
        {
            if (p.NameEquals("seconds") && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var s))
                seconds = s;
            else if (p.NameEquals("nanos") && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n))
                nanos = n;
            else
                throw new InvalidDocumentException("A timestamp is {\"seconds\": integer, \"nanos\": integer}");
        }

        if (seconds is null)
            throw new InvalidDocumentException("A timestamp needs \"seconds\"");
        try
        {
            // The constructor holds the range rules, so they are not repeated here; its exception
            // is turned into the one other bad values give.
            return new DocTimestamp(seconds.Value, nanos ?? 0);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // .NET appends " (Parameter 'seconds')" or the like to the message; the split keeps
            // only the text before it.
            throw new InvalidDocumentException(e.Message.Split(" (Parameter", 2)[0]);
        }
    }

    /// <summary>
    /// Writes the form DecodeFields reads, in the map's own enumeration order. Names are not
    /// checked here, so the map should already be normalized or decoded.
    /// </summary>
    public static void WriteFields(Utf8JsonWriter writer, IReadOnlyDictionary<string, object?> fields)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in fields)
        {
            writer.WritePropertyName(key);
            Write(writer, value);
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Opens one object and lets the matching case write a single member into it, which is the
    /// shape Decode insists on. Lists and maps recurse through here for their items.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, object? value)
    {
        writer.WriteStartObject();
        switch (value)
        {
            case null:
                writer.WriteNull("null");
                break;
            case bool b:
                writer.WriteBoolean("boolean", b);
                break;
            case long l:
                writer.WriteNumber("integer", l);
                break;
            case double d:
                // The double 5.0 is written as plain 5, so only the "double" name lets Decode
                // bring it back as a double and not a long.
                writer.WriteNumber("double", d);
                break;
            case string s:
                writer.WriteString("string", s);
                break;
            case DocTimestamp t:
                writer.WriteStartObject("timestamp");
                writer.WriteNumber("seconds", t.Seconds);
                writer.WriteNumber("nanos", t.Nanoseconds);
                writer.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, object?> map:
                writer.WritePropertyName("map");
                WriteFields(writer, map);
                break;
            case IReadOnlyList<object?> list:
                writer.WriteStartArray("array");
                foreach (var item in list)
                    Write(writer, item);
                writer.WriteEndArray();
                break;
            default:
                // Not an InvalidDocumentException, because this means code passed a value that was
                // never normalized, such as an int.
                throw new InvalidOperationException("Not a stored value: " + value.GetType().Name);
        }

        writer.WriteEndObject();
    }

    /// <summary>A stored value in its wire form as a JSON tree (as a client builds its requests).</summary>
    public static JsonNode ToNode(object? value)
    {
        // The inner using ends before the buffer is read, because disposing the writer flushes its
        // last bytes into the stream. The parsed node is not null even for a null value, which is
        // written as {"null": null}.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
            Write(writer, value);
        return JsonNode.Parse(buffer.ToArray())!;
    }

    public static string FieldsToJson(IReadOnlyDictionary<string, object?> fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
            WriteFields(writer, fields);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The document can be disposed on return because decoding builds plain dictionaries and lists.
    /// Text that is not JSON throws a JsonException from Parse, not an InvalidDocumentException.
    /// </summary>
    public static Dictionary<string, object?> FieldsFromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        return DecodeFields(document.RootElement);
    }

    // ---- field paths, equality and order ----

    /// <summary>Splits a dotted field path ("prize.gameId"); throws on an empty segment.</summary>
    public static string[] ParseFieldPath(string? fieldPath)
    {
        if (string.IsNullOrEmpty(fieldPath))
            throw new InvalidDocumentException("A field path is required");
        // Split keeps empty parts, so "prize..gameId", ".prize" and "prize." each yield one and
        // are refused below.
        var parts = fieldPath.Split('.');
        foreach (var part in parts)
        {
            if (part.Length == 0)
                throw new InvalidDocumentException($"Invalid field path \"{Printable(fieldPath)}\"");
        }

        return parts;
    }

    /// <summary>
    /// Walks one map per segment: for "prize", "gameId" it finds the map "prize" and then looks up
    /// "gameId" in it. A true result with a null value means the field is there and holds null;
    /// false means it is missing. An empty path also gives false.
    /// </summary>
    public static bool TryGetField(IReadOnlyDictionary<string, object?> fields, IReadOnlyList<string> path, out object? value)
    {
        value = null;
        IReadOnlyDictionary<string, object?>? node = fields;
        for (var i = 0; i < path.Count; i++)
        {
            if (node is null || !node.TryGetValue(path[i], out var found))
                return false;
            if (i == path.Count - 1)
            {
                value = found;
                return true;
            }

            // A value that is not a map becomes null here, and the next round then returns false.
            node = found as IReadOnlyDictionary<string, object?>;
        }

        return false;
    }

    /// <summary>Order of the kinds of values across types, as the hosted service sorts them.</summary>
    public static int TypeRank(object? value) => value switch
    {
        null => 0,
        bool => 1,
        long or double => 2,
        DocTimestamp => 3,
        string => 4,
        IReadOnlyList<object?> => 5,
        IReadOnlyDictionary<string, object?> => 6,
        _ => 7,
    };

    /// <summary>
    /// Orders two stored values. Different ranks settle it at once, so true sorts before 5 and 5
    /// before "a"; after that both sides have the same rank, which is what makes the casts of b
    /// below valid.
    /// </summary>
    public static int Compare(object? a, object? b)
    {
        var byType = TypeRank(a).CompareTo(TypeRank(b));
        if (byType != 0)
            return byType;
        switch (a)
        {
            case null:
                return 0;
            case bool x:
                return x.CompareTo((bool)b!);
            // Two longs are compared directly, since as doubles 9007199254740992 and
            // 9007199254740993 would look equal.
            case long x when b is long y:
                return x.CompareTo(y);
            case long or double:
                return CompareNumbers(ToDouble(a), ToDouble(b!), a, b!);
            case DocTimestamp x:
                return x.CompareTo((DocTimestamp)b!);
            case string x:
                return string.CompareOrdinal(x, (string)b!);
            case IReadOnlyList<object?> x:
            {
                var y = (IReadOnlyList<object?>)b!;
                // The first differing item decides, so [1, 9] sorts before [2]. If one list is the
                // start of the other, the shorter comes first.
                for (var i = 0; i < Math.Min(x.Count, y.Count); i++)
                {
                    var c = Compare(x[i], y[i]);
                    if (c != 0)
                        return c;
                }

                return x.Count.CompareTo(y.Count);
            }
            case IReadOnlyDictionary<string, object?> x:
            {
                var y = (IReadOnlyDictionary<string, object?>)b!;
                // Sorting by key makes the result independent of insertion order. Pairs are then
                // compared key first and value second, so {"a": 2} sorts before {"b": 1}.
                var xs = x.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
                var ys = y.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
                for (var i = 0; i < Math.Min(xs.Count, ys.Count); i++)
                {
                    var c = string.CompareOrdinal(xs[i].Key, ys[i].Key);
                    if (c == 0)
                        c = Compare(xs[i].Value, ys[i].Value);
                    if (c != 0)
                        return c;
                }

                return xs.Count.CompareTo(ys.Count);
            }
            default:
                return 0;
        }
    }

    /// <summary>
    /// Rounds longs beyond 2^53, which is why CompareNumbers also takes the unrounded values.
    /// Anything that is not a long must be a boxed double.
    /// </summary>
    private static double ToDouble(object n) => n is long l ? l : (double)n;

    /// <summary>
    /// For the long 9007199254740993 and the double 9007199254740992.0, x and y come out equal;
    /// casting the double back to long then shows that the first is larger. The bounds allow that
    /// cast only for doubles from -2^63 up to, but not including, 2^63, the range a long can hold.
    /// </summary>
    private static int CompareNumbers(double x, double y, object a, object b)
    {
        var c = x.CompareTo(y);
        if (c != 0)
            return c;
        // equal as doubles: a long beyond 2^53 may still differ from its neighbour
        if (a is long la && b is double db && db is >= -9.2233720368547758e18 and < 9.2233720368547758e18)
            return la.CompareTo((long)db);
        // The same check with the sides swapped, keeping a on the left so that the sign stays
        // right.
        if (a is double da && b is long lb && da is >= -9.2233720368547758e18 and < 9.2233720368547758e18)
            return ((long)da).CompareTo(lb);
        return 0;
    }

    /// <summary>
    /// Follows Compare, so the long 5 equals the double 5.0, and maps are equal whatever their
    /// insertion order.
    /// </summary>
    public static bool ValueEquals(object? a, object? b) => TypeRank(a) == TypeRank(b) && Compare(a, b) == 0;

    /// <summary>Text for a problem message: at most 80 characters, control characters as "?".</summary>
    public static string Printable(string text)
    {
        // The ellipsis comes on top of the 80 characters kept, so a cut text is 81 long.
        var cut = text.Length > 80 ? text[..80] + "…" : text;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
