using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>The rule tables of the two instances.</summary>
public static class AccessRules
{
    /// <summary>
    /// Main instance. A player reads all of <c>users/{uid}</c> but writes only the cloud account
    /// of a game (its save, the bank's ad revenue, and the transaction over the whole account
    /// node that the host game may run); the profile and the wallet are written by the server.
    /// Game settings, the prize draws and the events are public to signed-in players and written
    /// by the server.
    /// </summary>
    public static readonly IReadOnlyList<AccessRule> Main =
    [
        new("users/$uid", Read: Access.Owner, Write: Access.Nobody),
        new("users/$uid/games/$gameId/account", Read: Access.Owner, Write: Access.Owner),
        new("games/$gameId/settings", Read: Access.SignedIn, Write: Access.Nobody),
        new("prizeDraws", Read: Access.SignedIn, Write: Access.Nobody),
        new("events", Read: Access.SignedIn, Write: Access.Nobody),
    ];

    /// <summary>League instance: the daily groups, written by the league server.</summary>
    public static readonly IReadOnlyList<AccessRule> Leagues =
    [
        new("dailyGroups", Read: Access.SignedIn, Write: Access.Nobody),
    ];

    public static bool CanRead(IReadOnlyList<AccessRule> rules, DatabasePath path, string uid) =>
        Allows(rules, path, uid, write: false);

    public static bool CanWrite(IReadOnlyList<AccessRule> rules, DatabasePath path, string uid) =>
        Allows(rules, path, uid, write: true);

    private static bool Allows(IReadOnlyList<AccessRule> rules, DatabasePath path, string uid, bool write)
    {
        foreach (var rule in rules)
        {
            var access = write ? rule.Write : rule.Read;
            if (access != Access.Nobody && Matches(rule.Keys, path, uid, access))
                return true;
        }

        return false;
    }

    // The path must lie at or below the pattern; an owner pattern also needs the caller's uid at $uid.
    private static bool Matches(string[] pattern, DatabasePath path, string uid, Access access)
    {
        if (path.Depth < pattern.Length)
            return false;
        for (var i = 0; i < pattern.Length; i++)
        {
            var want = pattern[i];
            var key = path.Keys[i];
            if (want == "$uid")
            {
                if (access == Access.Owner && !string.Equals(key, uid, StringComparison.Ordinal))
                    return false;
            }
            else if (!want.StartsWith('$') && !string.Equals(want, key, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
