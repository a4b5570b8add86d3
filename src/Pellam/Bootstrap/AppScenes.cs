using Engine;
using Engine.Scenes;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Loading;
using Orvane.Platform.Analytics;
using Orvane.Quibo;
using Orvane.UI;
using Orvane.UI.Share;
using Pellam.Ads;
using Pellam.Analytics;
using Pellam.Game;
using Pellam.Scenes;

namespace Pellam.Bootstrap;

/// <summary>
/// The app's scenes by name. With an SDK the app starts in the bootstrap scene, which registers the
/// game's plugins with the SDK and moves on to the loading scene; the loading scene's start-up ends
/// in the game's first scene. Each scene holds the SDK's life-cycle component and overlay.
/// </summary>
public static class AppScenes
{
    public const string Bootstrap = "bootstrap";
    public const string Loading = "loading";

    public const string Default = Bootstrap;

    public static IReadOnlyList<string> Names { get; } = [Bootstrap, Loading, GameScene.Name, UiKitScene.Name];

    /// <param name="registerPlugins">What else the host hands the SDK before its start-up begins; run in the bootstrap scene after the game's own plugins.</param>
    /// <param name="openTerms">Open the arcade at the running draw's terms once the game shows (once a run).</param>
    public static void Register(SceneManager scenes, DesktopDevice? device = null, OrvaneSDK? sdk = null, Action<OrvaneSDK>? registerPlugins = null,
        bool openTerms = false)
    {
        var termsOpened = !openTerms;
        scenes.Register(UiKitScene.Name, runtime =>
        {
            if (sdk is not null)
                PlaceSdk(runtime, sdk);
            UiKitScene.Build(runtime, device, sdk is not null);
        });
        GameSession? session = null;
        IGameSdk? gameSdk = null;
        scenes.Register(GameScene.Name, runtime =>
        {
            if (sdk is not null)
                PlaceSdk(runtime, sdk);
            gameSdk ??= sdk is null ? new StandaloneGameSdk(runtime, AdsFor(runtime, device, sdk: null)) : new OrvaneGameSdk(sdk, runtime.Log,
                submitScore: record => sdk.ScoreService.SubmitScore(record),
                requestQuiboTask: (missedTickets, rewardCallback) => sdk.QuiboService.RequestQuiboTask(
                    new QuiboService.QuiboMetadata { MissedTickets = missedTickets }, hasReward => rewardCallback(hasReward)));
            session ??= new GameSession(runtime, gameSdk);
            GameScene.Build(runtime, session);
            if (sdk is not null && !termsOpened)
                new GameObject(runtime, nameof(TermsOpener)).AddComponent<TermsOpener>(o =>
                {
                    o.Sdk = sdk;
                    o.Opened = () => termsOpened = true;
                });
        });
        if (sdk is null)
        {
            // without the SDK there is no start-up: the game plays on its own
            scenes.Register(Bootstrap, runtime => new GameObject(runtime, nameof(BootstrapScreen)).AddComponent<BootstrapScreen>(b => b.SceneName = GameScene.Name));
            return;
        }
        // the plugins are registered before the loading controller is built, which keeps the ones registered by then
        var pluginsRegistered = false;
        scenes.Register(Bootstrap, runtime =>
        {
            PlaceSdk(runtime, sdk);
            if (!pluginsRegistered)
            {
                pluginsRegistered = true;
                RegisterGamePlugins(runtime, sdk, device);
                registerPlugins?.Invoke(sdk);
            }
            new GameObject(runtime, nameof(BootstrapScreen)).AddComponent<BootstrapScreen>();
        });
        scenes.Register(Loading, runtime =>
        {
            PlaceSdk(runtime, sdk);
            LoadingCanvas.Create(runtime, sdk.CreateLoadingController);
        });
    }

    /// <summary>The game's ads plugin over the device's mediation, registered with the SDK's ads facade when there is one.</summary>
    private static AppLovinAdsPlugin? AdsFor(Runtime runtime, DesktopDevice? device, OrvaneSDK? sdk) => device is null
        ? null
        : AppLovinAdsPlugin.Instance(runtime) ?? AppLovinAdsPlugin.Create(runtime, device.Ads, device.AdSdkKey,
            hasConsent: sdk is null ? null : () => sdk.HasConsentToShowPersonalizedAds,
            register: sdk is null ? null : sdk.AdsService.SetAdsPlugin);

    /// <summary>
    /// The game's plugins: its ads plugin with the SDK's ads facade, the attribution bridge and the
    /// events plugin, which live as long as the app.
    /// </summary>
    private static void RegisterGamePlugins(Runtime runtime, OrvaneSDK sdk, DesktopDevice? device)
    {
        AdsFor(runtime, device, sdk);
        var singular = new SingularAnalytics(new DesktopAttribution(OrvaneAnalytics.Analytics), device?.Ads);
        sdk.SetOrvaneEventsPlugin(new OrvaneEventsPlugin(singular, () => sdk.UserId));
    }

    /// <summary>
    /// The SDK's objects of every scene: the life-cycle component (the first one stays for the whole
    /// run, later copies remove themselves), the overlay canvas and the share card's capture view, made once and kept across scenes.
    /// </summary>
    internal static void PlaceSdk(Runtime runtime, OrvaneSDK sdk)
    {
        new GameObject(runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => sdk);
        if (OverlayCanvas.Instance(runtime) is null)
            OverlayCanvas.Create(runtime, sdk.ResolveOverlayController());
        if (ScreenshotCapture.Instance(runtime) is null)
            ScreenshotCapture.Create(runtime, sdk.ResolveScreenshotController());
    }
}
