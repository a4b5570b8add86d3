using Engine;
using Engine.Scenes;
using Orvane.Core;
using Orvane.Loading;
using Orvane.UI;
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

    public static IReadOnlyList<string> Names { get; } = [Bootstrap, Loading, GamePlaceholderScene.Name, UiKitScene.Name];

    /// <param name="registerPlugins">What the game hands the SDK before its start-up begins (its events plugin); run in the bootstrap scene.</param>
    public static void Register(SceneManager scenes, DesktopDevice? device = null, OrvaneSDK? sdk = null, Action<OrvaneSDK>? registerPlugins = null)
    {
        scenes.Register(UiKitScene.Name, runtime =>
        {
            if (sdk is not null)
                PlaceSdk(runtime, sdk);
            UiKitScene.Build(runtime, device, sdk is not null);
        });
        scenes.Register(GamePlaceholderScene.Name, runtime =>
        {
            if (sdk is not null)
                PlaceSdk(runtime, sdk);
            GamePlaceholderScene.Build(runtime);
        });
        if (sdk is null)
        {
            // without the SDK there is no start-up: the kit's screen is the app's first
            scenes.Register(Bootstrap, runtime => new GameObject(runtime, nameof(NextScene)).AddComponent<NextScene>(n => n.SceneName = UiKitScene.Name));
            return;
        }
        // the plugins are registered before the loading controller is built, which keeps the ones registered by then
        scenes.Register(Bootstrap, runtime =>
        {
            PlaceSdk(runtime, sdk);
            registerPlugins?.Invoke(sdk);
            new GameObject(runtime, nameof(NextScene)).AddComponent<NextScene>(n => n.SceneName = Loading);
        });
        scenes.Register(Loading, runtime =>
        {
            PlaceSdk(runtime, sdk);
            LoadingCanvas.Create(runtime, sdk.CreateLoadingController);
        });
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
