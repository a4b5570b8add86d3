/*
 * Pins the access table of the main instance, asking for each path whether the player "me" may
 * read and write it. The paths go through the same parser the server uses, and no server is
 * started.
 */
using Orvane.Server.Realtime;
using Orvane.Wire;

namespace Orvane.Server.Tests.Realtime;

/// <summary>The main instance's rule table: what a signed-in player "me" may read and write.</summary>
public class AccessRulesTests
{
    /// <summary>
    /// A right holds for everything below its node but not above: `save/board/cells` is writable,
    /// `account` is not. In the same way the parts of `events/e1` can be read although `events/e1`
    /// itself can't. Within `bank`, only `cumulativeAdRevenue` may be written. The empty path is
    /// the root.
    /// </summary>
    public static TheoryData<string, bool, bool> Main => new()
    {
        // path, may read, may write
        { "users/me", true, false },
        { "users/me/profile/vantorId", true, false },
        { "users/me/wallet/currentTransaction", true, false },
        { "users/me/games/g1/account", true, false },
        { "users/me/games/g1/account/bestScore", true, false },
        { "users/me/games/g1/account/save", true, true },
        { "users/me/games/g1/account/save/board/cells", true, true },
        { "users/me/games/g1/account/bank", true, false },
        { "users/me/games/g1/account/bank/cumulativeAdRevenue", true, true },
        { "users/me/games/g1/account/bank/hardCurrency", true, false },
        { "users/me/games/g1/account/bank/watchedAds/k1", true, false },
        { "users/other/games/g1/account/save", false, false },
        { "users", false, false },
        { "games/g1/settings/wallets", true, false },
        { "prizeDraws/g1/0", true, false },
        { "events/e1/schedule", true, false },
        { "events/e1/prizes", true, false },
        { "events/e1/stats/players", true, false },
        { "events/e1/draw/jackpots", true, false },
        { "events/e1/entries/me/score", true, false },
        { "events/e1/entries/other/score", false, false },
        { "events/e1/entries", false, false },
        { "events/e1", false, false },
        { "events", false, false },
        { "", false, false },
    };

    [Theory]
    [MemberData(nameof(Main))]
    public void A_player_reads_their_own_and_the_public_nodes_and_writes_only_the_save_and_the_ad_revenue(string path, bool read, bool write)
    {
        // The uid passed in decides which `users` and `entries` nodes count as the player's own.
        var at = DatabasePath.Parse(path);

        Assert.Equal(read, AccessRules.CanRead(AccessRules.Main, at, "me"));
        Assert.Equal(write, AccessRules.CanWrite(AccessRules.Main, at, "me"));
    }
}
