using Engine;
using Engine.Scenes;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Platform.Analytics;
using Orvane.UI;
using Pellam.Ads;
using Pellam.Analytics;
using Pellam.Game;
using Pellam.Scenes;

namespace Pellam.Bootstrap;

/// <summary>The app's scenes by name; with an SDK, each scene also holds the SDK's life-cycle component and overlay.</summary>
public static class AppScenes
{
    public const string Default = GameScene.Name;

    public static IReadOnlyList<string> Names { get; } = [GameScene.Name, UiKitScene.Name];

    public static void Register(SceneManager scenes, DesktopDevice? device = null, OrvaneSDK? sdk = null)
    {
        scenes.Register(UiKitScene.Name, runtime =>
        {
            if (sdk is not null)
                PlaceSdk(runtime, sdk);
            UiKitScene.Build(runtime, device, sdk is not null);
        });
        GameSession? session = null;
        scenes.Register(GameScene.Name, runtime =>
        {
            if (sdk is not null)
                PlaceSdk(runtime, sdk);
            session ??= new GameSession(runtime, GameSdkFor(runtime, device, sdk));
            GameScene.Build(runtime, session);
        });
    }

    /// <summary>
    /// The game's side of the SDK: the entry object when the app has one (the game's ads plugin
    /// registered with its ads facade), else the standalone stand-in.
    /// </summary>
    private static IGameSdk GameSdkFor(Runtime runtime, DesktopDevice? device, OrvaneSDK? sdk)
    {
        var ads = device is null ? null : new AppLovinAdsPlugin(device.Ads);
        if (sdk is null)
            return new StandaloneGameSdk(runtime, ads);
        if (ads is not null)
            sdk.AdsService.SetAdsPlugin(ads);
        // the attribution bridge and the events plugin live as long as the app
        var singular = new SingularAnalytics(new DesktopAttribution(OrvaneAnalytics.Analytics), device?.Ads);
        sdk.SetOrvaneEventsPlugin(new OrvaneEventsPlugin(singular, () => sdk.UserId));
        return new OrvaneGameSdk(sdk, runtime.Log);
    }

    /// <summary>
    /// The SDK's objects of every scene: the life-cycle component (the first one stays for the whole
    /// run, later copies remove themselves) and the overlay canvas, made once and kept across scenes.
    /// </summary>
    internal static void PlaceSdk(Runtime runtime, OrvaneSDK sdk)
    {
        new GameObject(runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => sdk);
        if (OverlayCanvas.Instance(runtime) is null)
            OverlayCanvas.Create(runtime, sdk.ResolveOverlayController());
    }
}
