namespace Orvane.Core.Data;

using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Conversion of stored values. Numbers kept as text are read with the invariant culture, so a
/// value written on one phone reads the same on every other whatever its language.
/// </summary>
internal static class DataValues
{
    public static IDictionary<string, object?> NewDictionary() => new OrderedDictionary<string, object?>(StringComparer.Ordinal);

    public static int ToInt(object? value) => value switch
    {
        string text => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => Convert.ToInt32(Scalar(value), CultureInfo.InvariantCulture),
    };

    public static long ToLong(object? value) => value switch
    {
        string text => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => Convert.ToInt64(Scalar(value), CultureInfo.InvariantCulture),
    };

    // No thousands separators: "1,5" is an error, never fifteen.
    /// <summary>The value as a float; a finite number beyond the float range is an <see cref="OverflowException"/>, not infinity.</summary>
    public static float ToFloat(object? value)
    {
        var result = value switch
        {
            string text => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
            _ => Convert.ToSingle(Scalar(value), CultureInfo.InvariantCulture),
        };
        if (float.IsInfinity(result) && !(value is float f && float.IsInfinity(f)) && !(value is double d && double.IsInfinity(d)))
        {
            throw new OverflowException("The number is beyond the float range.");
        }

        return result;
    }

    public static double ToDouble(object? value) => value switch
    {
        string text => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => Convert.ToDouble(Scalar(value), CultureInfo.InvariantCulture),
    };

    public static bool ToBool(object? value) => Convert.ToBoolean(Scalar(value), CultureInfo.InvariantCulture);

    /// <summary>A JSON object as a fresh node: scalars become plain values, nested objects stay JSON objects.</summary>
    public static IDictionary<string, object?> FromJson(JsonObject json)
    {
        var dictionary = NewDictionary();
        foreach (var (key, node) in json)
        {
            dictionary[key] = FromJsonValue(node);
        }

        return dictionary;
    }

    public static IDictionary<string, object?> ListToDictionary(IList list)
    {
        var dictionary = NewDictionary();
        for (var i = 0; i < list.Count; i++)
        {
            dictionary[i.ToString(CultureInfo.InvariantCulture)] = list[i];
        }

        return dictionary;
    }

    private static object? FromJsonValue(JsonNode? node) => node switch
    {
        null => null,
        JsonObject => node,
        JsonArray array => array.Select(FromJsonValue).ToList(),
        JsonValue value => value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => Number(value.ToJsonString()),
            _ => null,
        },
        _ => null,
    };

    // Whole numbers as the database delivers them (64-bit), others as doubles; the text is the
    // same whether the value was parsed or built in code.
    private static object Number(string raw) =>
        long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)
            ? whole
            : double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);

    // Only scalars convert; a node, a list or a JSON value of any other shape is refused here so
    // that the reader's error names the key.
    private static object? Scalar(object? value) => value switch
    {
        null or IConvertible => value,
        _ => throw new InvalidCastException("Not a scalar value: " + value.GetType().Name),
    };
}
