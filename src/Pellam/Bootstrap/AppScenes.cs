using Engine.Scenes;
using Pellam.Scenes;

namespace Pellam.Bootstrap;

/// <summary>The app's scenes by name.</summary>
public static class AppScenes
{
    public const string Default = UiKitScene.Name;

    public static IReadOnlyList<string> Names { get; } = [UiKitScene.Name];

    public static void Register(SceneManager scenes, DesktopDevice? device = null) =>
        scenes.Register(UiKitScene.Name, runtime => UiKitScene.Build(runtime, device));
}
