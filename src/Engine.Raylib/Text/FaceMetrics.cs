namespace Engine.Raylib.Text;

/// <summary>Advance widths of one font file, per em, for the baked character set. Read on the CPU: no window needed.</summary>
internal sealed class FaceMetrics
{
    private readonly Dictionary<int, float> _advancePerEm;
    private readonly float _fallbackAdvance;

    public FaceMetrics(Dictionary<int, float> advancePerEm, float lineHeightPerEm, float topPaddingPerEm)
    {
        _advancePerEm = advancePerEm;
        LineHeightPerEm = lineHeightPerEm;
        TopPaddingPerEm = topPaddingPerEm;
        _fallbackAdvance = advancePerEm.TryGetValue(CodePoints.Fallback, out var a) ? a : 0.5f;
    }

    /// <summary>Height of one line: from the highest accent to the lowest descender of the set.</summary>
    public float LineHeightPerEm { get; }

    /// <summary>How far the tallest accent reaches above the font's own line top; glyphs move down by it.</summary>
    public float TopPaddingPerEm { get; }

    public float Advance(int codePoint) => _advancePerEm.TryGetValue(codePoint, out var a) ? a : _fallbackAdvance;

    public bool Has(int codePoint) => _advancePerEm.ContainsKey(codePoint);

    public float MeasurePerEm(ReadOnlySpan<char> text)
    {
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var codePoint = NextCodePoint(text, ref i);
            if (codePoint is '\n' or '\r')
                continue;
            width += Advance(codePoint);
        }
        return width;
    }

    /// <summary>Reads one code point (a surrogate pair counts as one; a lone surrogate as the fallback).</summary>
    public static int NextCodePoint(ReadOnlySpan<char> text, ref int index)
    {
        var c = text[index++];
        if (!char.IsSurrogate(c))
            return c;
        if (char.IsHighSurrogate(c) && index < text.Length && char.IsLowSurrogate(text[index]))
            return char.ConvertToUtf32(c, text[index++]);
        return CodePoints.Fallback;
    }
}
