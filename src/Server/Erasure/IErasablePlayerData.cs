namespace Orvane.Server.Erasure;

/// <summary>
/// A store that keeps something of a player: when the player's account is deleted it removes it.
/// <see cref="Erase"/> may run more than once for one player (a restart repeats an unfinished
/// erasure) and must then change nothing more.
/// </summary>
public interface IErasablePlayerData
{
    void Erase(string uid);
}
