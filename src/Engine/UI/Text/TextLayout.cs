namespace Engine.UI.Text;

/// <summary>The laid-out lines of a label, for drawing: the plain text (tags removed), line height and lines.</summary>
public sealed class TextLayout
{
    internal TextLayout(string plainText, float lineHeight, IReadOnlyList<TextLine> lines, float width, float height)
    {
        PlainText = plainText;
        LineHeight = lineHeight;
        Lines = lines;
        Width = width;
        Height = height;
    }

    public string PlainText { get; }
    public float LineHeight { get; }
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines (before truncation to the rectangle).</summary>
    public float Height { get; }
}
