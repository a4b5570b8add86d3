using System.Text.RegularExpressions;

namespace Orvane.Server.Payouts;

/// <summary>Ids from paths, queries and bodies: letters, digits, "_" and "-", 1 to 64 of them, before any use in a query or path.</summary>
internal static partial class Ids
{
    public static bool IsValid(string? value) => value is not null && Pattern().IsMatch(value);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex Pattern();
}
