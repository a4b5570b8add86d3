using Engine.Raylib.Device;
using Engine.UI;
using Engine.UI.Text;
using Raylib_cs;
using Font = Engine.UI.Text.Font;

namespace Engine.Raylib.Text;

/// <summary>
/// The fonts the window draws with, and their metrics for the engine's text layout. Every font
/// name maps to the family shipped in <c>Fonts/</c> (DejaVu Sans: regular, bold, oblique, bold
/// oblique). Metrics are read once per style on the CPU, so layout works before a window opens;
/// atlases are baked per style and pixel size on first use (that needs the window) and unloaded
/// by <see cref="Dispose"/>. Main thread only.
/// </summary>
public sealed unsafe class FontLibrary : IFontMetrics, IDisposable
{
    /// <summary>Size of the CPU bake the metrics come from: big enough that whole-pixel advances are within 1 %.</summary>
    private const int MetricsPixelSize = 128;

    private static readonly int[] s_atlasSizes = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 192];

    private readonly string[] _files;
    private readonly FaceMetrics?[] _metrics = new FaceMetrics?[4];
    private readonly Dictionary<(int Style, int Size), FontAtlas> _atlases = [];
    private bool _disposed;

    /// <param name="folder">Holds DejaVuSans.ttf, DejaVuSans-Bold.ttf, DejaVuSans-Oblique.ttf and DejaVuSans-BoldOblique.ttf.</param>
    public FontLibrary(string folder)
    {
        _files =
        [
            Path.Combine(folder, "DejaVuSans.ttf"),
            Path.Combine(folder, "DejaVuSans-Bold.ttf"),
            Path.Combine(folder, "DejaVuSans-Oblique.ttf"),
            Path.Combine(folder, "DejaVuSans-BoldOblique.ttf"),
        ];
        foreach (var file in _files)
            if (!File.Exists(file))
                throw new FileNotFoundException($"The font file '{file}' is missing.", file);
    }

    /// <summary>The fonts shipped next to this assembly.</summary>
    public static FontLibrary FromAppFolder() => new(Path.Combine(AppContext.BaseDirectory, "Fonts"));

    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
        Metrics(style).MeasurePerEm(text) * fontSize;

    public float LineHeight(Font? font, float fontSize) => Metrics(FontStyle.Normal).LineHeightPerEm * fontSize;

    internal FaceMetrics Metrics(FontStyle style)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var i = (int)style & 3;
        return _metrics[i] ??= ReadMetrics(_files[i]);
    }

    /// <summary>The atlas of a style baked at the smallest listed size that is at least <paramref name="pixelSize"/>.</summary>
    internal FontAtlas Atlas(FontStyle style, float pixelSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var size = s_atlasSizes[^1];
        foreach (var s in s_atlasSizes)
        {
            if (s >= pixelSize)
            {
                size = s;
                break;
            }
        }
        var key = ((int)style & 3, size);
        if (_atlases.TryGetValue(key, out var atlas))
            return atlas;
        var codePoints = CodePoints.All;
        var font = Raylib_cs.Raylib.LoadFontEx(_files[key.Item1], size, codePoints, codePoints.Length);
        if (font.GlyphCount == 0)
            throw new InvalidDataException($"The font '{_files[key.Item1]}' could not be baked at {size} px.");
        // bilinear: atlases are drawn a little smaller or larger than baked
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlas = new FontAtlas(font);
        _atlases[key] = atlas;
        return atlas;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var atlas in _atlases.Values)
            atlas.Dispose();
        _atlases.Clear();
    }

    private static FaceMetrics ReadMetrics(string file)
    {
        RaylibLogLevel.Ensure();
        var data = File.ReadAllBytes(file);
        var codePoints = CodePoints.All;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codePoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, MetricsPixelSize, c, codePoints.Length, FontType.Default);
        if (glyphs is null)
            throw new InvalidDataException($"The font '{file}' could not be read.");
        try
        {
            var advances = new Dictionary<int, float>(codePoints.Length);
            var top = 0;
            var bottom = MetricsPixelSize;
            for (var i = 0; i < codePoints.Length; i++)
            {
                var g = glyphs[i];
                // a code point the file lacks comes back as an empty glyph with no advance
                if (g.AdvanceX <= 0 && g.Value != ' ')
                    continue;
                advances[g.Value] = (float)g.AdvanceX / MetricsPixelSize;
                if (g.Image.Height > 0)
                {
                    top = Math.Min(top, g.OffsetY);
                    bottom = Math.Max(bottom, g.OffsetY + g.Image.Height);
                }
            }
            return new FaceMetrics(advances, (float)(bottom - top) / MetricsPixelSize, (float)-top / MetricsPixelSize);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, codePoints.Length);
        }
    }
}
