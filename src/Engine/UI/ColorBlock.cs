using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Tints of a widget's graphic per state, multiplied with the graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 1),
        new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f));
}
