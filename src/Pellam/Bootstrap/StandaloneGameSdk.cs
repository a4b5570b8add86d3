using Engine;
using Engine.Logging;
using Orvane.Ads;
using Orvane.UI.GameBar;
using Pellam.Game;

namespace Pellam.Bootstrap;

/// <summary>
/// The game's SDK side while the app does not yet compose the SDK's entry object: ads through
/// the game's ads plugin on the device's ad mediation, the back key read from the engine, the best
/// score kept in the device's preferences, the configuration's defaults, every player's tickets
/// shown. Records are logged, not sent (there is no score service to send them to yet), and no
/// survey task opens.
/// </summary>
public sealed class StandaloneGameSdk : IGameSdk
{
    private readonly Runtime _runtime;
    private readonly IAdsPlugin? _ads;
    private readonly EngineLog _log;

    /// <param name="ads">The game's ads plugin; without one every ad answers at once, unshown.</param>
    public StandaloneGameSdk(Runtime runtime, IAdsPlugin? ads)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _ads = ads;
        _log = runtime.Log;
        var pump = new GameObject(runtime, "BackKey");
        EngineObject.DontDestroyOnLoad(pump);
        pump.AddComponent<BackKeyReader>(r => r.Pressed = () => NavigateBack?.Invoke());
    }

    public event Action? NavigateBack;

    public bool TicketsVisible => true;

    public bool BlockInterstitialAds => false;

    public void SetZenMode() { }

    public void SetNormalMode() { }

    public void OpenVantorPanel() => _log.Log("The arcade opens once the SDK is composed.");

    public GameCanvasController? ResolveGameCanvasController() => null;

    public bool? BootupConfigBool(string key) => null;

    public long? RemoteLong(string key) => null;

    public int? CloudSaveInt(string key) => _runtime.Preferences.HasKey(key) ? _runtime.Preferences.GetInt(key) : null;

    public void SetCloudSaveInt(string key, int value) => _runtime.Preferences.SetInt(key, value);

    public Task SubmitScore(PellamScoreData record)
    {
        _log.Log($"Round record: score {record.score}, tickets {record.tickets} (kept on this device: no score service yet).");
        return Task.CompletedTask;
    }

    public Task<bool> RequestQuiboTask(int missedTickets, Action<bool> rewardCallback) => Task.FromResult(false);

    public void ShowInterstitialAd(Action callback)
    {
        if (_ads is null)
            callback();
        else
            _ads.ShowInterstitialAd(() => callback());
    }

    public bool IsRewardedAdReady() => _ads?.IsRewardedAdReady() ?? false;

    public void ShowRewardedAd(string placement, Action<string, bool> callback)
    {
        if (_ads is null)
            callback(placement, false);
        else
            _ads.ShowRewardedAd(placement, (p, r) => callback(p, r));
    }

    /// <summary>Raises the back key's event in the frame it went down.</summary>
    private sealed class BackKeyReader : Behaviour
    {
        public Action Pressed { get; set; } = () => { };

        protected override void Update()
        {
            if (Input.BackKeyDown)
                Pressed();
        }
    }
}
