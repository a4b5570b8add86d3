using Engine;
using Engine.UI;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Pellam.Scenes;

/// <summary>
/// Where start-up ends until the grid game's own scene takes this name: the game's title on the
/// ground colour, so a launch visibly arrives.
/// </summary>
public static class GamePlaceholderScene
{
    /// <summary>The configuration's first game scene.</summary>
    public const string Name = "Game";

    public static void Build(Runtime runtime)
    {
        var root = new GameObject(runtime, "GameCanvas").With<Canvas>().With<LogicalPixelsCanvasScaler>();
        root.Transform.Child("Ground").With<Image>(i => i.Color = Swatch.Black90).RectTransform.Stretch();
        var title = ViewKit.Text(root.Transform, "Title", TextRole.Display, Swatch.White, Engine.UI.Text.TextAnchor.MiddleCenter, "Pellam");
        title.RectTransform.Stretch();
    }
}
