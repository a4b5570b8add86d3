namespace Pellam.Game;

/// <summary>The player's best score in the cloud save ("bestScore"); 0 when the save has none.</summary>
public sealed class GameCloudSave(IGameSdk sdk)
{
    public static class Keys
    {
        public const string BestScore = "bestScore";
    }

    private readonly IGameSdk _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));

    public int BestScore
    {
        get => _sdk.CloudSaveInt(Keys.BestScore) ?? 0;
        set => _sdk.SetCloudSaveInt(Keys.BestScore, value);
    }
}
