using Engine;

namespace Pellam.Game;

/// <summary>
/// What outlives a round: the SDK the game talks to, the retry interstitial's cooldown and the
/// sound. The app builds one; every load of the game scene uses it.
/// </summary>
public sealed class GameSession
{
    public GameSession(Runtime runtime, IGameSdk sdk)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        InterstitialAdTrigger = new InterstitialAdTrigger(sdk, () => runtime.Time.UnscaledTimeAsDouble);
        CloudSave = new GameCloudSave(sdk);
    }

    public Runtime Runtime { get; }
    public IGameSdk Sdk { get; }
    public InterstitialAdTrigger InterstitialAdTrigger { get; }
    public GameCloudSave CloudSave { get; }

    /// <summary>The live sound controller, once the first game scene has made it.</summary>
    public SoundController? Sound => SoundController.Of(Runtime);
}
