namespace Orvane.League;

using Engine.Assets;
using Orvane.Analytics;
using Orvane.Core;

/// <summary>The league plugin while the host registers none: one name, colour and set of icons for every league (drawn in code when no picture is shipped), and no attempt can start.</summary>
public sealed class NullLeaguePlugin : ILeaguePlugin
{
    public const string DefaultName = "Zidaroza Vavi";

    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Func<string, Sprite?> _load;

    public NullLeaguePlugin()
        : this(path => AppResources.Assets?.Load<Sprite>(path))
    {
    }

    internal NullLeaguePlugin(Func<string, Sprite?> load) => _load = load;

    public void RequestStartFirstAttempt(bool hasJustJoinedLeagues, LeagueAttemptActions.AttemptAvailableData data) =>
        OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);

    public ILeaguePlugin.DisplayMetadata DisplayMetadataForId(string? leagueDisplayId) => new(DefaultName, OrvaneSwatch.BrandIndigo);

    public Sprite? SpriteAssetForId(string? leagueDisplayId, ILeaguePlugin.LeagueIconType type)
    {
        var key = leagueDisplayId + type;
        if (_sprites.TryGetValue(key, out var sprite))
            return sprite;
        // the app ships no league pictures: the shields drawn in code stand in
        sprite = _load("Images/League/" + FileName(type)) ?? LeagueShieldArt.For(type);
        _sprites[key] = sprite;
        return sprite;
    }

    private static string FileName(ILeaguePlugin.LeagueIconType type) => type switch
    {
        ILeaguePlugin.LeagueIconType.Illustration => "icon_league_illustration_purple",
        ILeaguePlugin.LeagueIconType.IllustrationFlipped => "icon_league_illustration_purple_flip",
        ILeaguePlugin.LeagueIconType.Solid => "icon_league_shield_solid_purple",
        ILeaguePlugin.LeagueIconType.Outline => "icon_league_shield_outline_purple",
        _ => string.Empty,
    };
}
