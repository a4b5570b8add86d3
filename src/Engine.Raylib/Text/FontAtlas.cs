using Engine.UI.Text;

using RaylibFont = Raylib_cs.Font;

namespace Engine.Raylib.Text;

/// <summary>One font file baked at one pixel size into a GPU texture. Owned by <see cref="FontLibrary"/>, which unloads it.</summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index;
    private readonly int _fallbackIndex;
    private bool _disposed;

    public FontAtlas(RaylibFont font)
    {
        Font = font;
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
            _index[font.Glyphs[i].Value] = i;
        _fallbackIndex = _index.TryGetValue(CodePoints.Fallback, out var f) ? f : 0;
    }

    public RaylibFont Font { get; }
    public int PixelSize => Font.BaseSize;

    public int GlyphIndex(int codePoint) => _index.TryGetValue(codePoint, out var i) ? i : _fallbackIndex;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib_cs.Raylib.UnloadFont(Font);
    }
}
