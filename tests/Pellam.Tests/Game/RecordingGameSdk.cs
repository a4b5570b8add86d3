using Orvane.UI.GameBar;
using Pellam.Game;

namespace Pellam.Tests.Game;

/// <summary>
/// The SDK side of the game for tests, recording what the game asks of it. A stand-in only
/// because the SDK's entry object, score service and survey-task service are not composed yet.
/// </summary>
internal sealed class RecordingGameSdk : IGameSdk
{
    public bool TicketsVisible { get; set; } = true;
    public bool BlockInterstitialAds { get; set; }
    public bool RewardedReady { get; set; } = true;
    public Dictionary<string, long> Remote { get; } = [];
    public Dictionary<string, int> Save { get; } = [];
    public List<string> BarModes { get; } = [];
    public List<PellamScoreData> Submitted { get; } = [];
    public int ArcadeOpened { get; private set; }
    public int Interstitials { get; private set; }
    public List<string> RewardedShown { get; } = [];
    public List<int> QuiboRequests { get; } = [];

    /// <summary>What the survey-task request answers; its callback is kept in <see cref="QuiboCallback"/>.</summary>
    public TaskCompletionSource<bool>? QuiboAnswer { get; set; }
    public Action<bool>? QuiboCallback { get; private set; }

    /// <summary>The kept callback of the last rewarded ad.</summary>
    public Action<string, bool>? RewardedCallback { get; private set; }

    public event Action? NavigateBack;

    public void PressBack() => NavigateBack?.Invoke();

    public void SetZenMode() => BarModes.Add("zen");
    public void SetNormalMode() => BarModes.Add("normal");
    public void OpenVantorPanel() => ArcadeOpened++;
    public GameCanvasController? ResolveGameCanvasController() => null;
    public bool? BootupConfigBool(string key) => null;
    public long? RemoteLong(string key) => Remote.TryGetValue(key, out var v) ? v : null;
    public int? CloudSaveInt(string key) => Save.TryGetValue(key, out var v) ? v : null;
    public void SetCloudSaveInt(string key, int value) => Save[key] = value;

    public Task SubmitScore(PellamScoreData record)
    {
        Submitted.Add(record);
        return Task.CompletedTask;
    }

    public Task<bool> RequestQuiboTask(int missedTickets, Action<bool> rewardCallback)
    {
        QuiboRequests.Add(missedTickets);
        QuiboCallback = rewardCallback;
        return QuiboAnswer?.Task ?? Task.FromResult(false);
    }

    public void ShowInterstitialAd(Action callback)
    {
        Interstitials++;
        callback();
    }

    public bool IsRewardedAdReady() => RewardedReady;

    public void ShowRewardedAd(string placement, Action<string, bool> callback)
    {
        RewardedShown.Add(placement);
        RewardedCallback = callback;
    }
}
