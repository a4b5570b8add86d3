namespace Engine.UI.Text;

/// <summary>One laid-out line. <see cref="X"/> is from the rectangle's left edge, <see cref="Top"/> downwards from its top edge.</summary>
public sealed class TextLine
{
    internal TextLine(int start, int length, float width, float x, float top, TextSpan[] spans)
    {
        Start = start;
        Length = length;
        Width = width;
        X = x;
        Top = top;
        Spans = spans;
    }

    public int Start { get; }
    public int Length { get; }
    public float Width { get; }
    public float X { get; }
    public float Top { get; }
    public IReadOnlyList<TextSpan> Spans { get; }
}
