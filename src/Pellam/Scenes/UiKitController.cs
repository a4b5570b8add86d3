using Engine;
using Engine.Audio;
using Engine.Inputs;
using Engine.UI;
using Orvane.Core;
using Orvane.Notifications;
using Pellam.Ads;
using Pellam.Bootstrap;
using Pellam.Sounds;

namespace Pellam.Scenes;

/// <summary>
/// What the UI kit screen does: counts taps with a click, echoes the submitted text, quits on the
/// back key; F1 and F2 show the desktop's stand-in interstitial and rewarded ads, F3 schedules a
/// local notification a second ahead through the SDK.
/// </summary>
public sealed class UiKitController : Behaviour
{
    private readonly AudioClip _click = Tones.Click();
    private int _taps;

    public Button? Button { get; set; }
    public Label? TapsLabel { get; set; }
    public InputField? Field { get; set; }
    public Label? EnteredLabel { get; set; }
    public AudioSource? Sound { get; set; }
    public DesktopDevice? Device { get; set; }

    /// <summary>The back key arrives as the SDK's back request (only when no overlay of the SDK took it), not from the input.</summary>
    public bool BackFromSdk { get; set; }

    private LocalNotificationControl? _notifications;

    protected override void Start()
    {
        Button?.OnClick.AddListener(OnTap);
        Field?.OnSubmit.AddListener(OnSubmit);
        if (BackFromSdk)
            OrvaneSDK.OnRequestNavigateBack += Quit;
        // the kit opened on its own, without the bootstrap scene, starts the ads plugin itself
        if (Device is { } device && AppLovinAdsPlugin.Instance(Runtime) is null)
            AppLovinAdsPlugin.Create(Runtime, device.Ads, device.AdSdkKey);
    }

    protected override void Update()
    {
        if (Device is { } device && Field?.IsFocused != true)
            TryDevice(device);
        if (!BackFromSdk && Input.BackKeyDown)
            Quit();
    }

    private void Quit()
    {
        Log.Log("Back key: quitting");
        Runtime.Application.Quit();
    }

    protected override void OnDestroy()
    {
        Button?.OnClick.RemoveListener(OnTap);
        Field?.OnSubmit.RemoveListener(OnSubmit);
        OrvaneSDK.OnRequestNavigateBack -= Quit;
        _notifications?.Dispose();
    }

    private void TryDevice(DesktopDevice device)
    {
        if (Input.GetKeyDown(KeyCode.F1))
            AdsPlugin()?.ShowInterstitialAd(() => Log.Log("Interstitial ended"));
        if (Input.GetKeyDown(KeyCode.F2))
            AdsPlugin()?.ShowRewardedAd(UiKitScene.Name, (_, rewarded) => Log.Log(rewarded ? "Rewarded ad: rewarded" : "Rewarded ad: no reward"));
        if (Input.GetKeyDown(KeyCode.F3))
        {
            _notifications ??= new LocalNotificationControl(device.Notifications);
            _notifications.ScheduleNotification(NotificationTitle, NotificationBody, device.Time.GetUtcNow().UtcDateTime.AddSeconds(1));
            Log.Log("Notification scheduled");
        }
    }

    private AppLovinAdsPlugin? AdsPlugin() => AppLovinAdsPlugin.Instance(Runtime);

    internal const string NotificationTitle = "Your daily tickets are waiting";
    internal const string NotificationBody = "Play a round before the draw closes tonight.";

    private void OnTap()
    {
        _taps++;
        if (TapsLabel is not null)
            TapsLabel.Text = $"Taps: {_taps}";
        Sound?.PlayOneShot(_click);
        Log.Log($"Button tapped: {_taps}");
    }

    private void OnSubmit(string text)
    {
        if (EnteredLabel is not null)
            EnteredLabel.Text = "Entered: " + text;
        Log.Log("Entered: " + text);
    }
}
