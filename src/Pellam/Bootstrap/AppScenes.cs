using Engine.Scenes;
using Pellam.Ads;
using Pellam.Game;
using Pellam.Scenes;

namespace Pellam.Bootstrap;

/// <summary>The app's scenes by name.</summary>
public static class AppScenes
{
    public const string Default = GameScene.Name;

    public static IReadOnlyList<string> Names { get; } = [GameScene.Name, UiKitScene.Name];

    public static void Register(SceneManager scenes, DesktopDevice? device = null)
    {
        scenes.Register(UiKitScene.Name, runtime => UiKitScene.Build(runtime, device));
        GameSession? session = null;
        scenes.Register(GameScene.Name, runtime =>
        {
            if (session is null)
            {
                var ads = device is null ? null : new AppLovinAdsPlugin(device.Ads);
                session = new GameSession(runtime, new StandaloneGameSdk(runtime, ads));
            }
            GameScene.Build(runtime, session);
        });
    }
}
