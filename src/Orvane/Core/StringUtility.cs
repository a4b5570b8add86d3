namespace Orvane.Core;

using System.Globalization;
using System.Text;

/// <summary>Small text helpers for display and identifiers.</summary>
public static class StringUtility
{
    /// <summary>
    /// <paramref name="value"/> unchanged when null, empty or at most <paramref name="maxChars"/>
    /// UTF-16 units long; otherwise its first <paramref name="maxChars"/> units (one fewer where the
    /// cut would split a surrogate pair) and "...".
    /// </summary>
    public static string? TruncateString(string? value, int maxChars)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxChars);
        if (string.IsNullOrEmpty(value) || value.Length <= maxChars)
        {
            return value;
        }

        // one unit fewer rather than half of a character made of two
        var cut = maxChars > 0 && char.IsHighSurrogate(value[maxChars - 1]) ? maxChars - 1 : maxChars;
        return string.Concat(value.AsSpan(0, cut), "...");
    }

    /// <summary>Each UTF-16 unit as upper-case hexadecimal of at least two digits, joined without separators.</summary>
    public static string StringToHex(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var hex = new StringBuilder(input.Length * 2);
        foreach (var unit in input)
        {
            hex.Append(((int)unit).ToString("X2", CultureInfo.InvariantCulture));
        }

        return hex.ToString();
    }

    /// <summary>
    /// The items of a comma-separated list, each trimmed; blank items are left out, so "US, CA"
    /// and "a,b," read as two items. None or "" gives an empty list.
    /// </summary>
    public static List<string> SplitList(string? text) =>
        string.IsNullOrEmpty(text) ? [] : [.. text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)];
}
