namespace Orvane.League;

using Engine.Assets;
using Orvane.Core;

/// <summary>The host game's presentation of the leagues and its way of starting a league attempt.</summary>
public interface ILeaguePlugin
{
    public enum LeagueIconType
    {
        Illustration = 0,
        IllustrationFlipped = 1,
        Solid = 2,
        Outline = 3,
    }

    /// <summary>The host is asked to offer the start of the attempt described by <paramref name="data"/>.</summary>
    void RequestStartFirstAttempt(bool hasJustJoinedLeagues, LeagueAttemptActions.AttemptAvailableData data);

    DisplayMetadata DisplayMetadataForId(string? leagueDisplayId);

    Sprite? SpriteAssetForId(string? leagueDisplayId, LeagueIconType type);

    public readonly record struct DisplayMetadata(string Name, SwatchColor LeagueColor);
}
