using Orvane.UI.GameBar;

namespace Pellam.Game;

/// <summary>
/// What the game uses of the SDK, in the SDK's own terms: the in-game bar's modes, whether the
/// player's tickets are shown, the arcade, the boot and remote configuration, the cloud save, the
/// score and survey-task services and the ads facade. The app's composition hands one in; the
/// game holds no SDK static. Main thread only: every callback arrives on the main thread.
/// </summary>
public interface IGameSdk
{
    /// <summary>False for a player who still has to sign in or verify: tickets are neither shown nor counted.</summary>
    bool TicketsVisible { get; }

    void SetZenMode();

    void SetNormalMode();

    /// <summary>Opens the arcade at its home panel.</summary>
    void OpenVantorPanel();

    /// <summary>The controller of the SDK's in-game bar for the game's canvas; none where no SDK hosts the game (the bar's strip stays empty).</summary>
    GameCanvasController? ResolveGameCanvasController();

    /// <summary>The optional bool of the boot configuration's data object.</summary>
    bool? BootupConfigBool(string key);

    /// <summary>The remote value as a whole number; none when absent or not a whole number.</summary>
    long? RemoteLong(string key);

    /// <summary>The optional integer of the player's cloud save.</summary>
    int? CloudSaveInt(string key);

    /// <summary>Stores the integer in the cloud save locally and writes it to the cloud without waiting.</summary>
    void SetCloudSaveInt(string key, int value);

    /// <summary>Hands the record to the score service; the task ends when the server has answered.</summary>
    Task SubmitScore(PellamScoreData record);

    /// <summary>
    /// Asks the survey-task service for a task worth <paramref name="missedTickets"/>; true when one
    /// was opened, and then <paramref name="rewardCallback"/> is called once when it ends.
    /// </summary>
    Task<bool> RequestQuiboTask(int missedTickets, Action<bool> rewardCallback);

    /// <summary>The player's profile lets them skip interstitial ads.</summary>
    bool BlockInterstitialAds { get; }

    /// <summary>Shows an interstitial; the callback runs when it has closed, or at once when none can show.</summary>
    void ShowInterstitialAd(Action callback);

    bool IsRewardedAdReady();

    /// <summary>Shows a rewarded ad; the callback gets the placement and whether the reward was earned, once.</summary>
    void ShowRewardedAd(string placement, Action<string, bool> callback);

    /// <summary>Raised when the back key was pressed and nothing of the SDK took it.</summary>
    event Action? NavigateBack;
}
