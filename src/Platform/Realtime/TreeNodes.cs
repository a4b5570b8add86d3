/*
 * Converts database values between the caller's objects, the wire form and the stored form, and
 * edits stored trees. A written value passes through ToWire, which checks keys, depth and types,
 * and then Normalize, which removes nulls and empty objects and turns lists into keyed objects;
 * server values join at FromServer. ToObject turns stored nodes back into plain objects, and
 * Canonical turns them into comparable text. Both rely on the key order of CompareKeys. The class
 * keeps no state, but ApplySet may change the tree it is given.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvane.Platform.Realtime;

/// <summary>
/// The client's form of database values, the same as the server stores them: objects and
/// scalar leaves, no nulls and no empty objects, lists as objects keyed "0", "1", …, integral
/// numbers as 64-bit integers. Values handed out are plain .NET objects: dictionaries
/// string → object in database key order, lists, long, double, bool and string.
/// </summary>
internal static class TreeNodes
{
    private const string ServerValueKey = ".sv";

    /// <summary>The wire form of a value given by the caller, placeholders kept.</summary>
    public static JsonNode? ToWire(object? value, int depthLeft)
    {
        switch (value)
        {
            case null:
                return null;
            case ServerValue.TimestampPlaceholder:
                return new JsonObject { [ServerValueKey] = "timestamp" };
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case int or long or short or byte or sbyte or ushort or uint:
                return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong u:
                // A ulong above long.MaxValue has no 64-bit signed form, so it becomes a double
                // and may lose its low digits.
                return u <= long.MaxValue ? JsonValue.Create((long)u) : JsonValue.Create((double)u);
            case float or double or decimal:
            {
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // JSON has no notation for NaN or the infinities.
                if (!double.IsFinite(d))
                    throw new ArgumentException("A database number must be finite");
                return JsonValue.Create(d);
            }

            case JsonElement element:
                return ToWire(JsonNode.Parse(element.GetRawText()), depthLeft);
            case JsonNode node:
                // Goes to the JsonElement overload below. The document is disposed on return,
                // which is fine because that overload builds its result from copied text and
                // cloned children.
                using (var document = JsonDocument.Parse(node.ToJsonString()))
                    return ToWire(document.RootElement, depthLeft);
        }

        // Scalars have already returned, so the limit counts containers. With depthLeft 1, {"a":1}
        // passes, while {"a":{"b":1}} throws at the inner object, which arrives with 0.
        if (depthLeft <= 0)
            throw new ArgumentException($"A database value is nested deeper than {DatabasePath.MaxDepth} levels");
        // Must come before the IEnumerable test, since a dictionary is enumerable too and would be
        // taken for a list of entries.
        if (value is IDictionary dictionary)
        {
            var obj = new JsonObject();
            foreach (DictionaryEntry entry in dictionary)
            {
                if (entry.Key is not string key)
                    throw new ArgumentException("Database object keys must be strings");
                if (!DatabasePath.IsValidKey(key, out var problem))
                    throw new ArgumentException(problem + ": \"" + key + "\"");
                var child = ToWire(entry.Value, depthLeft - 1);
                // A null child is left out here, whereas the list branch keeps nulls because
                // dropping one would shift the later indexes.
                if (child is not null)
                    obj[key] = child;
            }

            return obj;
        }

        // Catches dictionaries that lack the non-generic IDictionary. The copy does implement it,
        // so the call ends in the branch above; depthLeft stays the same because no level was
        // entered.
        if (value is IEnumerable<KeyValuePair<string, object?>> pairs)
            return ToWire(pairs.ToDictionary(p => p.Key, p => p.Value), depthLeft);

        if (value is IEnumerable list)
        {
            var array = new JsonArray();
            foreach (var item in list)
                array.Add(ToWire(item, depthLeft - 1));
            return array;
        }

        throw new ArgumentException($"A value of type {value.GetType().Name} cannot be stored in the database");
    }

    /// <summary>
    /// Objects and arrays are rebuilt as dictionaries and lists and sent back through the public
    /// overload, so parsed JSON meets the same key and depth rules. An object with a ".sv" property
    /// is copied as it stands.
    /// </summary>
    private static JsonNode? ToWire(JsonElement element, int depthLeft) => element.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.Object when element.TryGetProperty(ServerValueKey, out _) => JsonNode.Parse(element.GetRawText()),
        JsonValueKind.Object => ToWire(element.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value.Clone()), depthLeft),
        JsonValueKind.Array => ToWire(element.EnumerateArray().Select(e => (object?)e.Clone()).ToList(), depthLeft),
        _ => JsonNode.Parse(element.GetRawText()),
    };

    /// <summary>The stored form of a wire value; a timestamp placeholder becomes <paramref name="nowMs"/>.</summary>
    public static JsonNode? Normalize(JsonNode? wire, long nowMs)
    {
        switch (wire)
        {
            case null:
                return null;
            // Has to precede the general object case, which would otherwise keep the placeholder
            // as an ordinary child.
            case JsonObject obj when obj.Count == 1 && obj.ContainsKey(ServerValueKey):
                return JsonValue.Create(nowMs);
            case JsonObject obj:
            {
                var result = new JsonObject();
                foreach (var (key, child) in obj)
                {
                    var normalized = Normalize(child, nowMs);
                    if (normalized is not null)
                        result[key] = normalized;
                }

                // Children are normalized first, so emptiness climbs: in {"a":{"b":null}} b is
                // dropped, then a, and the whole value becomes null.
                return result.Count == 0 ? null : result;
            }

            case JsonArray array:
            {
                var result = new JsonObject();
                for (var i = 0; i < array.Count; i++)
                {
                    var normalized = Normalize(array[i], nowMs);
                    // The key is the original index, so gaps survive: [7,null,9] becomes
                    // {"0":7,"2":9}, which ToObject reads back as a list with null in the middle.
                    if (normalized is not null)
                        result[i.ToString(CultureInfo.InvariantCulture)] = normalized;
                }

                return result.Count == 0 ? null : result;
            }

            default:
                return Scalar(ElementOf(wire));
        }
    }

    private static JsonElement ElementOf(JsonNode node)
    {
        if (node is JsonValue value && value.TryGetValue<JsonElement>(out var element))
            return element;
        // A value made from a .NET number, string or bool holds no JsonElement, so it is written
        // out and parsed again. The clone outlives the disposed document.
        using var document = JsonDocument.Parse(node.ToJsonString());
        return document.RootElement.Clone();
    }

    /// <summary>Parses a value as the server sends it (canonical JSON).</summary>
    public static JsonNode? FromServer(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.Object or JsonValueKind.Array => Normalize(JsonNode.Parse(element.GetRawText()), 0),
        _ => Scalar(element),
    };

    private static JsonNode? Scalar(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return JsonValue.Create(element.GetString()!);
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            case JsonValueKind.Number:
                if (element.TryGetInt64(out var whole))
                    return JsonValue.Create(whole);
                var d = element.GetDouble();
                // TryGetInt64 refuses text such as 5.0 or 1e3, so whole doubles are turned into
                // integers here and equal numbers get one form; 2.5 stays a double. The upper
                // bound is strict because long.MaxValue rounds up to 2^63 as a double, which no
                // long can hold.
                return d == Math.Floor(d) && d >= long.MinValue && d < long.MaxValue ? JsonValue.Create((long)d) : JsonValue.Create(d);
            default:
                return null;
        }
    }

    /// <summary>The plain .NET form of a stored node.</summary>
    public static object? ToObject(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
            {
                var keys = SortedKeys(obj);
                if (IsListLike(keys, out var length))
                {
                    // Filled with nulls first so that each key can be assigned by index and
                    // missing indexes stay null.
                    var list = new List<object?>(length);
                    for (var i = 0; i < length; i++)
                        list.Add(null);
                    foreach (var key in keys)
                        list[int.Parse(key, CultureInfo.InvariantCulture)] = ToObject(obj[key]);
                    return list;
                }

                var dictionary = new Dictionary<string, object?>(keys.Length, StringComparer.Ordinal);
                foreach (var key in keys)
                    dictionary[key] = ToObject(obj[key]);
                return dictionary;
            }

            default:
            {
                var element = ElementOf(node);
                return element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number when element.TryGetInt64(out var l) => l,
                    JsonValueKind.Number => element.GetDouble(),
                    _ => null,
                };
            }
        }
    }

    public static string[] SortedKeys(JsonObject obj)
    {
        var keys = obj.Select(p => p.Key).ToArray();
        Array.Sort(keys, CompareKeys);
        return keys;
    }

    /// <summary>Keys in database order: keys that read as 32-bit integers first, by value; then the rest, ordinally.</summary>
    public static int CompareKeys(string a, string b)
    {
        // Numeric order puts "2" before "10", where ordinal order would do the reverse. Different
        // keys do not compare equal, because TryIndex accepts one spelling per number.
        var ai = TryIndex(a, out var av);
        var bi = TryIndex(b, out var bv);
        if (ai && bi)
            return av.CompareTo(bv);
        if (ai != bi)
            return ai ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    private static bool TryIndex(string key, out int value)
    {
        value = 0;
        // Eleven characters is the length of "-2147483648", the longest 32-bit integer.
        if (key.Length == 0 || key.Length > 11
            || !int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return false;
        // The round trip rejects other spellings such as "01", "+1" and "-0", which then sort as
        // text.
        return string.Equals(value.ToString(CultureInfo.InvariantCulture), key, StringComparison.Ordinal);
    }

    private static bool IsListLike(string[] sortedKeys, out int length)
    {
        length = 0;
        if (sortedKeys.Length == 0)
            return false;
        foreach (var key in sortedKeys)
        {
            if (!TryIndex(key, out var index) || index < 0)
                return false;
        }

        // Needs sorted input, so that the last key is the largest index.
        length = int.Parse(sortedKeys[^1], CultureInfo.InvariantCulture) + 1;
        // More than half of the slots must be filled. Keys 0, 1, 4 give length 5 and 6 > 5, a
        // list; keys 0, 3 give length 4 and 4 > 4 fails, so they stay a dictionary.
        return sortedKeys.Length * 2 > length;
    }

    /// <summary>A canonical text of a stored node, for telling whether a listener's value changed.</summary>
    public static string Canonical(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node)
    {
        if (node is JsonObject obj)
        {
            sb.Append('{');
            // Sorting makes the text independent of insertion order. The comma after the last
            // child stays, so the text is for comparing and not for parsing.
            foreach (var key in SortedKeys(obj))
            {
                sb.Append(JsonSerializer.Serialize(key)).Append(':');
                Write(sb, obj[key]);
                sb.Append(',');
            }

            sb.Append('}');
        }
        else
        {
            sb.Append(node?.ToJsonString() ?? "null");
        }
    }

    /// <summary>
    /// Returns the node inside the tree, not a copy, so a caller that wants to attach it elsewhere
    /// must clone it. An empty path gives the root; a missing key or a scalar on the way gives
    /// null.
    /// </summary>
    public static JsonNode? Find(JsonNode? root, DatabasePath path)
    {
        var node = root;
        foreach (var key in path.Keys)
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(key, out node))
                return null;
        }

        return node;
    }

    /// <summary>Applies a set at <paramref name="target"/> to the value of the node at <paramref name="at"/>; returns the new value.</summary>
    public static JsonNode? ApplySet(JsonNode? value, DatabasePath at, DatabasePath target, JsonNode? written)
    {
        // The write covers this node, so the old value no longer matters: for a node at a/b and a
        // write at a, the result is child b of the written value. It is cloned because a JsonNode
        // can have one parent only.
        if (target.IsAncestorOrSelfOf(at))
            return Find(written, at.RelativeTo(target))?.DeepClone();
        if (!at.IsAncestorOrSelfOf(target))
            return value;
        var relative = target.RelativeTo(at);
        // An existing object is edited in place, so the caller must own the tree it passes in.
        var root = value as JsonObject ?? new JsonObject();
        SetInPlace(root, relative, written?.DeepClone());
        return root.Count == 0 ? null : root;
    }

    /// <summary>
    /// Needs a path of at least one key, which ApplySet ensures by handling a target equal to the
    /// node first.
    /// </summary>
    private static void SetInPlace(JsonObject root, DatabasePath path, JsonNode? value)
    {
        var keys = path.Keys;
        var chain = new JsonObject[keys.Count];
        var node = root;
        for (var i = 0; i < keys.Count - 1; i++)
        {
            chain[i] = node;
            if (node[keys[i]] is JsonObject next)
            {
                node = next;
                continue;
            }

            // Nothing exists below this point to remove, and going on would create empty objects.
            if (value is null)
                return;
            var created = new JsonObject();
            node[keys[i]] = created;
            node = created;
        }

        chain[keys.Count - 1] = node;
        if (value is null)
        {
            node.Remove(keys[^1]);
            // Removes parents that became empty. Deleting a/b/c, where c was the sole leaf,
            // empties chain[2], so b leaves chain[1], and then a leaves the root; an empty root is
            // left to ApplySet.
            for (var i = keys.Count - 1; i > 0 && chain[i].Count == 0; i--)
                chain[i - 1].Remove(keys[i - 1]);
        }
        else
        {
            node[keys[^1]] = value;
        }
    }
}
