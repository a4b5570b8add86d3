namespace Engine.UI.Text;

/// <summary>One laid-out line. <see cref="X"/> is from the rectangle's left edge, <see cref="Top"/> downwards from its top edge.</summary>
public sealed class TextLine
{
    private readonly List<TextSpan> _spans = [];

    internal TextLine()
    {
    }

    public int Start { get; private set; }
    public int Length { get; private set; }
    public float Width { get; private set; }

    public float X { get; private set; }

    public float Top { get; private set; }

    public IReadOnlyList<TextSpan> Spans => _spans;

    internal void Set(int start, int length, float width, float x, float top)
    {
        Start = start;
        Length = length;
        Width = width;
        X = x;
        Top = top;
        _spans.Clear();
    }

    internal void AddSpan(TextSpan span) => _spans.Add(span);
}
