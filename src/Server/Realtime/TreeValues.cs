using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// The stored form of database values. A tree holds objects and scalar leaves only: null and
/// empty objects mean "no node", lists are kept as objects keyed "0", "1", … and handed out as
/// lists again, integral numbers are 64-bit integers. The canonical text (keys in database order)
/// is what readers receive and what a transaction's hash is taken over.
/// </summary>
public static class TreeValues
{
    /// <summary>Converts a JSON value to the stored form, resolving server timestamps to <paramref name="nowMs"/>.</summary>
    public static JsonNode? Normalize(JsonElement element, long nowMs, int depthLeft)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            case JsonValueKind.String:
                return JsonValue.Create(JsonText.TryGetString(element, out var text) ? text : throw new InvalidValueException(JsonText.Problem));
            case JsonValueKind.Number:
                return Number(element);
            case JsonValueKind.Array:
                {
                    if (depthLeft <= 0)
                        throw new InvalidValueException($"Value is nested deeper than {DatabasePath.MaxDepth} levels");
                    var result = new JsonObject();
                    var index = 0;
                    foreach (var item in element.EnumerateArray())
                    {
                        var child = Normalize(item, nowMs, depthLeft - 1);
                        if (child is not null)
                            result[index.ToString(CultureInfo.InvariantCulture)] = child;
                        index++;
                    }

                    return result.Count == 0 ? null : result;
                }

            case JsonValueKind.Object:
                {
                    // names first: looking the placeholder up reads every name, and a name that is not text must be bad input, not a fault
                    foreach (var property in element.EnumerateObject())
                    {
                        if (!JsonText.TryGetName(property, out _))
                            throw new InvalidValueException("Key: " + JsonText.Problem);
                    }

                    if (element.TryGetProperty(DatabaseValues.ServerValueKey, out var placeholder))
                    {
                        if (placeholder.ValueKind == JsonValueKind.String && placeholder.ValueEquals("timestamp") && CountProperties(element) == 1)
                            return JsonValue.Create(nowMs);
                        throw new InvalidValueException("Unknown server value placeholder");
                    }

                    if (depthLeft <= 0)
                        throw new InvalidValueException($"Value is nested deeper than {DatabasePath.MaxDepth} levels");
                    var result = new JsonObject();
                    foreach (var property in element.EnumerateObject())
                    {
                        var name = property.Name;
                        if (!DatabasePath.IsValidKey(name, out var problem))
                            throw new InvalidValueException(problem + ": \"" + Printable(name) + "\"");
                        var child = Normalize(property.Value, nowMs, depthLeft - 1);
                        if (child is not null)
                            result[name] = child;
                        else
                            result.Remove(name);
                    }

                    return result.Count == 0 ? null : result;
                }

            default:
                throw new InvalidValueException("Unsupported JSON value");
        }
    }

    /// <summary>Converts a value built in C# by the server's own services.</summary>
    public static JsonNode? Normalize(JsonNode? node, long nowMs, int depthLeft = DatabasePath.MaxDepth)
    {
        if (node is null)
            return null;
        using var document = JsonDocument.Parse(node.ToJsonString());
        return Normalize(document.RootElement, nowMs, depthLeft);
    }

    private static int CountProperties(JsonElement element)
    {
        var n = 0;
        foreach (var _ in element.EnumerateObject())
            n++;
        return n;
    }

    private static JsonNode Number(JsonElement element)
    {
        if (element.TryGetInt64(out var whole))
            return JsonValue.Create(whole);
        var d = element.GetDouble();
        if (!double.IsFinite(d))
            throw new InvalidValueException("Number out of range");
        return DatabaseValues.Number(d);
    }

    /// <summary>Parses the stored text of one leaf.</summary>
    public static JsonNode LeafFromText(string text)
    {
        using var document = JsonDocument.Parse(text);
        return Normalize(document.RootElement, 0, 0) ?? throw new InvalidValueException("A stored leaf holds null");
    }

    /// <summary>Every leaf of <paramref name="node"/> with its full path, for storage.</summary>
    public static IEnumerable<(DatabasePath Path, string Text)> Leaves(DatabasePath at, JsonNode? node)
    {
        if (node is null)
            yield break;
        if (node is JsonObject obj)
        {
            foreach (var (key, child) in obj)
            {
                foreach (var leaf in Leaves(at.Child(key), child))
                    yield return leaf;
            }
        }
        else
        {
            yield return (at, node.ToJsonString());
        }
    }

    /// <summary>The canonical JSON text of a node: keys in database order, list-like objects as lists.</summary>
    public static string Canonical(JsonNode? node)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
            WriteCanonical(writer, node);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static void WriteCanonical(Utf8JsonWriter writer, JsonNode? node)
    {
        switch (node)
        {
            case null:
                writer.WriteNullValue();
                return;
            case JsonObject obj:
                {
                    var keys = DatabaseValues.SortedKeys(obj);
                    if (DatabaseValues.IsListLike(keys, out var length))
                    {
                        writer.WriteStartArray();
                        var next = 0;
                        foreach (var key in keys)
                        {
                            var index = int.Parse(key, CultureInfo.InvariantCulture);
                            for (; next < index; next++)
                                writer.WriteNullValue();
                            WriteCanonical(writer, obj[key]);
                            next++;
                        }

                        for (; next < length; next++)
                            writer.WriteNullValue();
                        writer.WriteEndArray();
                        return;
                    }

                    writer.WriteStartObject();
                    foreach (var key in keys)
                    {
                        writer.WritePropertyName(key);
                        WriteCanonical(writer, obj[key]);
                    }

                    writer.WriteEndObject();
                    return;
                }

            default:
                node.WriteTo(writer);
                return;
        }
    }

    /// <summary>The version tag a transaction compares: a hash of the canonical text.</summary>
    public static string Hash(string canonical)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(canonical), digest);
        return Base64Url.Encode(digest[..16]);
    }

    private static string Printable(string key)
    {
        var sb = new StringBuilder(Math.Min(key.Length, 64));
        foreach (var c in key.Take(64))
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    /// <summary>Returns a copy of <paramref name="root"/> with <paramref name="value"/> set at <paramref name="path"/> (null removes); the input is not changed.</summary>
    public static JsonNode? With(JsonNode? root, DatabasePath path, JsonNode? value)
    {
        if (path.IsRoot)
            return value?.DeepClone();
        var result = root is JsonObject ? root.DeepClone().AsObject() : new JsonObject();
        DatabaseValues.SetInPlace(result, path, value?.DeepClone());
        return result.Count == 0 ? null : result;
    }
}
