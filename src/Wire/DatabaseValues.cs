using System.Globalization;
using System.Text.Json.Nodes;

namespace Orvane.Wire;

/// <summary>
/// The parts of the stored form of database values that client and server must agree on: the
/// server-timestamp placeholder, the order of keys, when an object reads as a list, how whole
/// numbers are kept, and how a node is found or set in a tree of objects.
/// </summary>
public static class DatabaseValues
{
    /// <summary>The key of the server-timestamp placeholder: <c>{".sv": "timestamp"}</c>.</summary>
    public const string ServerValueKey = ".sv";

    private static readonly Comparison<string> KeyOrder = CompareKeys;

    /// <summary>Keys in database order: keys that read as 32-bit integers first, by value; then the rest, ordinally.</summary>
    public static int CompareKeys(string a, string b)
    {
        var ai = TryIndex(a, out var av);
        var bi = TryIndex(b, out var bv);
        if (ai && bi)
            return av.CompareTo(bv);
        if (ai != bi)
            return ai ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    /// <summary>The keys of <paramref name="obj"/> in database order.</summary>
    public static string[] SortedKeys(JsonObject obj)
    {
        var keys = obj.Select(p => p.Key).ToArray();
        Array.Sort(keys, KeyOrder);
        return keys;
    }

    private static bool TryIndex(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
            return false;
        if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return false;
        // only the canonical spelling counts, so "01" and "+1" stay text keys
        return string.Equals(value.ToString(CultureInfo.InvariantCulture), key, StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether an object with these keys (in database order) reads as a list, and its length: all
    /// keys are indexes from 0 and more than half of the slots up to the largest index are filled,
    /// as lists written by a client come back. The length is worked out in 64 bits, so a key such
    /// as "2147483647" cannot wrap it round; a list is never longer than twice its key count.
    /// </summary>
    public static bool IsListLike(string[] sortedKeys, out int length)
    {
        length = 0;
        if (sortedKeys.Length == 0)
            return false;
        foreach (var key in sortedKeys)
        {
            if (!TryIndex(key, out var index) || index < 0)
                return false;
        }

        var slots = (long)int.Parse(sortedKeys[^1], CultureInfo.InvariantCulture) + 1;
        if (sortedKeys.Length * 2L <= slots)
            return false;
        length = (int)slots;
        return true;
    }

    /// <summary>A number as stored: a whole one within range as a 64-bit integer, any other as a double.</summary>
    public static JsonValue Number(double d) =>
        d == Math.Floor(d) && d >= long.MinValue && d < long.MaxValue ? JsonValue.Create((long)d) : JsonValue.Create(d);

    /// <summary>The node at <paramref name="path"/> below <paramref name="root"/>, or null.</summary>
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

    /// <summary>Sets (or with null removes) a node inside <paramref name="root"/>, pruning objects left empty.</summary>
    public static void SetInPlace(JsonObject root, DatabasePath path, JsonNode? value)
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
            for (var i = keys.Count - 1; i > 0 && chain[i].Count == 0; i--)
                chain[i - 1].Remove(keys[i - 1]);
        }
        else
        {
            node[keys[^1]] = value;
        }
    }
}
