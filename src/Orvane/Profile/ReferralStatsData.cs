/*
 * Looks up one game's referral counters at each property read, in the node reached through
 * referredGames and then the game id; a missing counter reads as 0.
 */
namespace Orvane.Profile;

using Orvane.Core.Data;

/// <summary>The referral statistics of this game, <c>referredGames/{gameId}</c> of the profile.</summary>
public sealed class ReferralStatsData(DataObject profile, string gameId)
{
    private readonly DataObject _node = ReportedRead.Child(ReportedRead.Child(profile, "referredGames"), gameId);

    public int OrangePilled => Read("orangePilled");

    public int UsersReferred => Read("usersReferred");

    public int TotalWithdrawnSats => Read("withdrawnSats");

    private int Read(string key) => ReportedRead.OrDefault(() => _node.OptionalInt(key) ?? 0, 0);
}
