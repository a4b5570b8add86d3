using Engine.Logging;
using Orvane.Core;
using Orvane.UI.GameBar;
using Pellam.Game;

namespace Pellam.Bootstrap;

/// <summary>
/// The game's side of the SDK over its entry object. The score and survey-task services are handed
/// in by the composition once the entry object builds them; until then a record is logged and not
/// sent, and no survey task opens (the collect offer falls back to the rewarded ad).
/// </summary>
public sealed class OrvaneGameSdk : IGameSdk
{
    private readonly OrvaneSDK _sdk;
    private readonly EngineLog _log;
    private readonly Func<PellamScoreData, Task>? _submitScore;
    private readonly Func<int, Action<bool>, Task<bool>>? _requestQuiboTask;

    /// <param name="submitScore">The score service's submission; none while the entry object has no score service.</param>
    /// <param name="requestQuiboTask">The survey-task service's request; none while the entry object has none.</param>
    public OrvaneGameSdk(OrvaneSDK sdk, EngineLog log, Func<PellamScoreData, Task>? submitScore = null, Func<int, Action<bool>, Task<bool>>? requestQuiboTask = null)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _submitScore = submitScore;
        _requestQuiboTask = requestQuiboTask;
    }

    public event Action? NavigateBack
    {
        add => OrvaneSDK.OnRequestNavigateBack += Forward(value);
        remove
        {
            if (value is not null && _forwards.Remove(value, out var forward))
                OrvaneSDK.OnRequestNavigateBack -= forward;
        }
    }

    public bool TicketsVisible => _sdk.TicketsVisible;

    public bool BlockInterstitialAds => _sdk.AdsService.BlockInterstitialAds;

    public void SetZenMode() => _sdk.SetZenMode();

    public void SetNormalMode() => _sdk.SetNormalMode();

    public void OpenVantorPanel() => _sdk.OpenVantorPanel();

    public GameCanvasController ResolveGameCanvasController() => _sdk.ResolveGameCanvasController();

    public bool? BootupConfigBool(string key) => _sdk.GameBootupConfig.Data.OptionalBool(key);

    public long? RemoteLong(string key) => _sdk.RemoteConfig.GetLong(key);

    public int? CloudSaveInt(string key) => _sdk.CloudAccount.SaveDataObject?.OptionalInt(key);

    public void SetCloudSaveInt(string key, int value)
    {
        if (_sdk.CloudAccount.SaveDataObject is { } save)
            save.SetInt(key, value);
        else
            _log.LogWarning($"The cloud save is not loaded yet: {key} was not stored.");
    }

    public Task SubmitScore(PellamScoreData record)
    {
        if (_submitScore is not null)
            return _submitScore(record);
        _log.Log($"Round record: score {record.score}, tickets {record.tickets} (not sent: the SDK has no score service yet).");
        return Task.CompletedTask;
    }

    public Task<bool> RequestQuiboTask(int missedTickets, Action<bool> rewardCallback) =>
        _requestQuiboTask?.Invoke(missedTickets, rewardCallback) ?? Task.FromResult(false);

    public void ShowInterstitialAd(Action callback) => _sdk.AdsService.ShowInterstitialAd(() => callback());

    public bool IsRewardedAdReady() => _sdk.AdsService.IsRewardedAdReady();

    public void ShowRewardedAd(string placement, Action<string, bool> callback) => _sdk.AdsService.ShowRewardedAd(placement, (p, r) => callback(p, r));

    // one SDK delegate per game handler, so that removing finds the one added
    private readonly Dictionary<Action, OrvaneSDK.VoidAction> _forwards = [];

    private OrvaneSDK.VoidAction Forward(Action? handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_forwards.TryGetValue(handler, out var forward))
            _forwards[handler] = forward = () => handler();
        return forward;
    }
}
