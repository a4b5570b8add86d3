namespace Engine.UI.Text;

/// <summary>A deterministic metric: every character is half the font size wide, a line 1.2 × the font size high.</summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public const float AdvancePerEm = 0.5f;
    public const float LineHeightPerEm = 1.2f;

    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize, FontStyle style) => text.Length * fontSize * AdvancePerEm;

    public float LineHeight(Font? font, float fontSize) => fontSize * LineHeightPerEm;
}
