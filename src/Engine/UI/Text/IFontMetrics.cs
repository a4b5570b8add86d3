namespace Engine.UI.Text;

/// <summary>Measures text for layout. The desktop face supplies the real font's metrics; headless runs use <see cref="HeadlessFontMetrics"/>.</summary>
public interface IFontMetrics
{
    /// <summary>Advance width of the characters at <paramref name="fontSize"/>, in canvas units.</summary>
    float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Height of one line at <paramref name="fontSize"/>, in canvas units.</summary>
    float LineHeight(Font? font, float fontSize);
}
