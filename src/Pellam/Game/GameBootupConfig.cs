namespace Pellam.Game;

/// <summary>The game's reading of the SDK's boot configuration.</summary>
public sealed class GameBootupConfig(IGameSdk sdk)
{
    public const string UseSponsorSkinKey = "useSponsorSkin";

    private readonly IGameSdk _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));

    /// <summary>Whether the sponsor's background replaces the default one; false when the configuration has no say.</summary>
    public bool UseSponsorSkin => _sdk.BootupConfigBool(UseSponsorSkinKey) ?? false;
}
