/*
 * Extension methods that read one key of a JSON object as a number, text, flag or child object.
 * The optional reads look the key up through Value and then choose by the node's JSON kind, so the
 * text "5" is not accepted as a number. OptionalInt narrows what OptionalLong returns, and
 * RequiredInt checks presence before calling OptionalInt. No state is kept between calls.
 */
namespace Orvane.Core.Boot;

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Typed reads of the boot answer's envelope: a missing key (or a null) gives the default, a value of
/// another type fails with a <see cref="FormatException"/> that names the key.
/// </summary>
internal static class JsonReaders
{
    public static long OptionalLong(this JsonObject data, string key, long fallback) =>
        Value(data, key) switch
        {
            null => fallback,
            JsonValue value when value.GetValueKind() == JsonValueKind.Number => WholeNumber(key, value.ToJsonString()),
            { } node => throw WrongType(key, node, "a whole number"),
        };

    // read from the number's JSON text, so parsed and built nodes of any numeric type read alike
    private static long WholeNumber(string key, string text)
    {
        // Plain digits with an optional leading minus or plus end here; forms such as 2.0 or 1e3
        // fail this parse and go on to the decimal one.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            return whole;
        // Decimal holds every long exactly, so the range test is precise and the cast cannot
        // overflow: 1e3 gives 1000, while 1.5 differs from its truncation and is refused.
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && real == decimal.Truncate(real)
            && real is >= long.MinValue and <= long.MaxValue)
            return (long)real;
        throw new FormatException("The key \"" + key + "\" holds " + text + ", not a whole number");
    }

    public static int OptionalInt(this JsonObject data, string key, int fallback)
    {
        var value = data.OptionalLong(key, fallback);
        // The check must come before the cast, which by default would wrap silently: 5000000000
        // fits a long but throws here.
        return value is >= int.MinValue and <= int.MaxValue
            ? (int)value
            : throw new FormatException(string.Format(CultureInfo.InvariantCulture, "The key \"{0}\" holds {1}, which is out of range", key, value));
    }

    public static string OptionalString(this JsonObject data, string key, string fallback) =>
        Value(data, key) switch
        {
            null => fallback,
            JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
            { } node => throw WrongType(key, node, "a text"),
        };

    public static bool OptionalBool(this JsonObject data, string key, bool fallback) =>
        Value(data, key) switch
        {
            null => fallback,
            JsonValue value when value.GetValueKind() is JsonValueKind.True or JsonValueKind.False => value.GetValue<bool>(),
            { } node => throw WrongType(key, node, "true or false"),
        };

    /// <summary>The child object, or none when the key is missing or null.</summary>
    public static JsonObject? OptionalObject(this JsonObject data, string key) =>
        Value(data, key) switch
        {
            null => null,
            JsonObject child => child,
            { } node => throw WrongType(key, node, "an object"),
        };

    /// <summary>
    /// Absence and null are refused first, so the 0 passed on is never returned in place of a
    /// missing value.
    /// </summary>
    public static int RequiredInt(this JsonObject data, string key) =>
        data.ContainsKey(key) && data[key] is not null
            ? data.OptionalInt(key, 0)
            : throw new FormatException("The boot answer has no \"" + key + "\"");

    /// <summary>
    /// A JSON null is stored as a null node, so it looks the same as a missing key to the callers'
    /// null arms.
    /// </summary>
    private static JsonNode? Value(JsonObject data, string key) => data.TryGetPropertyValue(key, out var node) ? node : null;

    private static FormatException WrongType(string key, JsonNode node, string expected) =>
        new("The key \"" + key + "\" holds " + node.GetValueKind().ToString().ToLowerInvariant() + ", not " + expected);
}
