namespace Orvane.Profile;

using Orvane.Core.Data;

/// <summary>The games this player has played, <c>playedGames</c> of the profile.</summary>
public sealed class PlayedGamesData(DataObject profile)
{
    private readonly DataObject _node = ReportedRead.Child(profile, "playedGames");

    /// <summary>The flag stored for that game; none when the game is not listed.</summary>
    public bool? HasPlayed(string gameId) => ReportedRead.OrDefault(() => _node.OptionalBool(gameId), null);
}
