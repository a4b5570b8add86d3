using System.Text.RegularExpressions;

namespace Orvane.Server.MainApi;

/// <summary>
/// The one shape of an id that arrives from a client (a game id, a wallet id, a uid) before it
/// goes into a query, a database path or a file name.
/// </summary>
public static partial class ServiceIds
{
    public static bool IsValid(string? id) => id is not null && IdPattern().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();
}
