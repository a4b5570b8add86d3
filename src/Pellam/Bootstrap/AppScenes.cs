using Engine;
using Engine.Scenes;
using Orvane.Core;
using Orvane.UI;
using Pellam.Scenes;

namespace Pellam.Bootstrap;

/// <summary>The app's scenes by name; with an SDK, each scene also holds the SDK's life-cycle component and overlay.</summary>
public static class AppScenes
{
    public const string Default = UiKitScene.Name;

    public static IReadOnlyList<string> Names { get; } = [UiKitScene.Name];

    public static void Register(SceneManager scenes, DesktopDevice? device = null, OrvaneSDK? sdk = null) =>
        scenes.Register(UiKitScene.Name, runtime =>
        {
            if (sdk is not null)
                PlaceSdk(runtime, sdk);
            UiKitScene.Build(runtime, device, sdk is not null);
        });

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
