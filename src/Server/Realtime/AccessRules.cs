using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>The rule tables of the two instances.</summary>
public static class AccessRules
{
    /// <summary>
    /// Main instance. A player reads all of <c>users/{uid}</c> but writes only two nodes of a
    /// game's cloud account: its save and the bank's ad revenue. The rest of the bank (currency,
    /// purchases, watched ads), the profile and the wallet are written by the server, so a
    /// whole-account write or transaction is refused. Game settings, the prize draws and an
    /// event's schedule, prizes, stats and draw are public to signed-in players; an event's entry
    /// is read by its owner only. All of those are written by the server.
    /// </summary>
    public static readonly IReadOnlyList<AccessRule> Main =
    [
        new("users/$uid", Read: Access.Owner, Write: Access.Nobody),
        new("users/$uid/games/$gameId/account/save", Read: Access.Owner, Write: Access.Owner),
        new("users/$uid/games/$gameId/account/bank/cumulativeAdRevenue", Read: Access.Owner, Write: Access.Owner),
        new("games/$gameId/settings", Read: Access.SignedIn, Write: Access.Nobody),
        new("prizeDraws", Read: Access.SignedIn, Write: Access.Nobody),
        new("events/$eventId/schedule", Read: Access.SignedIn, Write: Access.Nobody),
        new("events/$eventId/prizes", Read: Access.SignedIn, Write: Access.Nobody),
        new("events/$eventId/stats", Read: Access.SignedIn, Write: Access.Nobody),
        new("events/$eventId/draw", Read: Access.SignedIn, Write: Access.Nobody),
        new("events/$eventId/entries/$uid", Read: Access.Owner, Write: Access.Nobody),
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
