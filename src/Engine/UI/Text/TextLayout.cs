namespace Engine.UI.Text;

/// <summary>
/// The laid-out lines of a label, for drawing: the plain text (tags removed), line height and lines.
/// A label keeps one and lays it out again in place when its text, style or rectangle changes, so a
/// changing label allocates nothing once it has held its longest text: read it for drawing, do not keep it.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = [];
    private readonly List<TextLine> _spare = [];

    internal TextLayout()
    {
    }

    public string PlainText { get; private set; } = "";
    public float LineHeight { get; private set; }
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines (before truncation to the rectangle).</summary>
    public float Height { get; private set; }

    /// <summary>Starts a new layout: the lines go back to the spare ones.</summary>
    internal void Reset(string plainText, float lineHeight, float width, float height)
    {
        PlainText = plainText;
        LineHeight = lineHeight;
        Width = width;
        Height = height;
        _spare.AddRange(_lines);
        _lines.Clear();
    }

    /// <summary>Adds a line, reusing a spare one; its spans are empty until added.</summary>
    internal TextLine AddLine(int start, int length, float width, float x, float top)
    {
        TextLine line;
        if (_spare.Count > 0)
        {
            line = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else
        {
            line = new TextLine();
        }
        line.Set(start, length, width, x, top);
        _lines.Add(line);
        return line;
    }
}
