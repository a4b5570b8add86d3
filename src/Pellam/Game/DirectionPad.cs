using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Pellam.Game;

/// <summary>
/// The play screen's controls, which turn the game screen's pending turns and pause its round: four
/// arrow keys below the board and the pause button beside the counters, shown only while a round runs.
/// </summary>
public sealed record DirectionPad(GameObject Panel, Button Up, Button Down, Button Left, Button Right, Button Pause)
{
    /// <summary>An arrow key's side: larger than the least target, as thumbs press it blind.</summary>
    public const float KeySize = 68;

    private const float Gap = 8;

    /// <summary>Builds the pad under <paramref name="parent"/>, its keys from <paramref name="top"/> down.</summary>
    public static DirectionPad Create(Transform parent, float top)
    {
        var panel = parent.Child("GameplayPanel");
        panel.RectTransform.Stretch();
        var t = panel.Transform;
        var center = GameScene.ScreenWidth / 2;
        var up = Key(t, "Up", new(center - KeySize / 2, top), ArrowGlyph.Up);
        var left = Key(t, "Left", new(center - KeySize * 1.5f - Gap, top + KeySize / 2 + Gap / 2), ArrowGlyph.Left);
        var right = Key(t, "Right", new(center + KeySize / 2 + Gap, top + KeySize / 2 + Gap / 2), ArrowGlyph.Right);
        var down = Key(t, "Down", new(center - KeySize / 2, top + KeySize + Gap), ArrowGlyph.Down);

        var pause = ViewKit.Button(t, "PauseButton", primary: false, out var label);
        label.Text = "II";
        label.RectTransform.Stretch();
        pause.RectTransform.PlaceTopLeft(new Vector2(GameScene.ScreenWidth - GameScene.Edge - ViewKit.ButtonHeight, GameScene.BarHeight + 12),
            new Vector2(ViewKit.ButtonHeight, ViewKit.ButtonHeight));
        return new DirectionPad(panel, up, down, left, right, pause);
    }

    private enum ArrowGlyph { Up, Down, Left, Right }

    private static Button Key(Transform parent, string name, Vector2 topLeft, ArrowGlyph glyph)
    {
        var go = parent.Child(name + "Button").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = 16;
        }).With<Button>();
        go.RectTransform.PlaceTopLeft(topLeft, new Vector2(KeySize, KeySize));
        // an arrow from two bars and a shaft, drawn in code
        var arrow = go.Transform.Child("Arrow");
        arrow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(28, 28));
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, glyph switch
        {
            ArrowGlyph.Up => 0,
            ArrowGlyph.Left => MathF.PI / 2,
            ArrowGlyph.Down => MathF.PI,
            _ => -MathF.PI / 2,
        });
        ArrowPart(arrow.Transform, "Shaft", new Vector2(0, -3), new Vector2(5, 22), 0);
        ArrowPart(arrow.Transform, "WingLeft", new Vector2(-5, 4), new Vector2(5, 16), -MathF.PI / 4);
        ArrowPart(arrow.Transform, "WingRight", new Vector2(5, 4), new Vector2(5, 16), MathF.PI / 4);
        return go.GetComponent<Button>()!;
    }

    private static void ArrowPart(Transform arrow, string name, Vector2 position, Vector2 size, float angle)
    {
        var go = arrow.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.CornerRadius = 2.5f;
            i.RaycastTarget = false;
        });
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), size, position);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
