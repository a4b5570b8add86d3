/*
 * Checks the text widths and line heights of FontLibrary, loaded from the app folder, and their
 * use in the UI engine's layout. xUnit creates a new instance of the class for each test case, so
 * each case loads its own fonts and Dispose releases them. The last test hands the library to a
 * headless Runtime and compares a label's laid-out line with the measured width.
 */
using Engine.Raylib.Text;
using Engine.UI;
using Engine.UI.Text;
using Testing.Headless;

namespace Engine.Raylib.Tests;

public sealed class FontLibraryTests : IDisposable
{
    private readonly FontLibrary _fonts = FontLibrary.FromAppFolder();

    public void Dispose() => _fonts.Dispose();

    [Theory]
    [InlineData("¿Dónde está? ñ á é í ó ú ü ¡Hola!")]
    [InlineData("Zażółć gęślą jaźń ŁĄĘŚŹŻĆŃÓ")]
    [InlineData("ação, coração, pão ÃÕÇÂÊÔ à")]
    [InlineData("“quotes” – dashes — and… • €")]
    public void Every_character_of_the_supported_languages_is_baked_and_measured(string text)
    {
        var metrics = _fonts.Metrics(FontStyle.Normal);

        foreach (var c in text)
        {
            Assert.True(CodePoints.Contains(c), $"'{c}' (U+{(int)c:X4}) is not in the baked set");
            Assert.True(metrics.Has(c), $"the font has no '{c}' (U+{(int)c:X4})");
        }
        // A loose lower bound of 4 units per character at size 20, which catches glyphs that are
        // present but measure as zero.
        Assert.True(_fonts.MeasureWidth(null, text, 20, FontStyle.Normal) > text.Length * 20 * 0.2f);
    }

    [Fact]
    public void Widths_follow_the_font_and_scale_with_the_size()
    {
        var narrow = _fonts.MeasureWidth(null, "iiii", 20, FontStyle.Normal);
        var wide = _fonts.MeasureWidth(null, "WWWW", 20, FontStyle.Normal);
        var bold = _fonts.MeasureWidth(null, "WWWW", 20, FontStyle.Bold);

        Assert.True(wide > narrow * 2, $"W ({wide}) should be far wider than i ({narrow})");
        Assert.True(bold > wide);
        // Tripling the size must triple the width to three decimals, so rounding advances to whole
        // pixels at each size would fail.
        Assert.Equal(_fonts.MeasureWidth(null, "Zażółć", 10, FontStyle.Normal) * 3, _fonts.MeasureWidth(null, "Zażółć", 30, FontStyle.Normal), 3);
        Assert.InRange(_fonts.LineHeight(null, 20), 20f, 30f);
    }

    [Fact]
    public void A_character_outside_the_set_measures_as_the_fallback_and_a_surrogate_pair_as_one()
    {
        var fallback = _fonts.MeasureWidth(null, "?", 20, FontStyle.Normal);

        Assert.Equal(fallback, _fonts.MeasureWidth(null, "₿", 20, FontStyle.Normal), 3);
        // The emoji is two UTF-16 chars but one code point; measuring each half would give twice
        // the fallback width.
        Assert.Equal(fallback, _fonts.MeasureWidth(null, "😀", 20, FontStyle.Normal), 3);
    }

    [Fact]
    public void The_engine_lays_text_out_with_these_metrics()
    {
        // the label fits in one line by the real font's widths; a fixed half-em advance would wrap it
        using var host = new HeadlessHost(450, 900, 160);
        var runtime = new Runtime(new RuntimeOptions { FontMetrics = _fonts, LogSink = host.Log });
        var canvas = new GameObject(runtime, "Canvas").With<Canvas>();
        var label = canvas.Transform.Child("Label").With<Label>(l =>
        {
            l.Text = "iiiiiiiiii WW";
            l.FontSize = 20;
        }).GetComponent<Label>()!;
        // The extra unit keeps rounding from wrapping the line; the final assertion takes it off
        // again.
        var width = _fonts.MeasureWidth(null, "iiiiiiiiii WW", 20, FontStyle.Normal) + 1;
        // Guards the premise: at the fixed advance the 13 characters would be wider than the
        // label, so a single line shows the real metrics were used.
        Assert.True(width < 13 * 20 * HeadlessFontMetrics.AdvancePerEm);
        label.RectTransform.SizeDelta = new(width, 100);
        runtime.RunFrame();

        var layout = label.GetLayout();

        Assert.Single(layout.Lines);
        Assert.Equal(width - 1, layout.Lines[0].Width, 2);
        runtime.Dispose();
    }
}
