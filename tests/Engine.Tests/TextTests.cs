using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Testing.Headless;

namespace Engine.Tests;

public sealed class TextTests : IDisposable
{
    private readonly HeadlessHost _host = new(1000, 2000, 160);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Colour_and_style_tags_become_runs_and_unknown_or_broken_tags_stay_as_text()
    {
        var (plain, runs) = RichText.Parse("Read the <color=#FF008A>privacy <b>policy</b></color> now <size=3>x</color>");

        // Run positions count in the plain text, after known tags are removed: "Read the " fills 0
        // to 8, "privacy " starts at 9 and "policy" at 17. The unknown size tag and the closing
        // colour tag without a partner stay, so the last run covers them too.
        Assert.Equal("Read the privacy policy now <size=3>x</color>", plain);
        var pink = new Color(1, 0, 138 / 255f, 1);
        Assert.Equal(
            [
                new TextRun(0, 9, null, FontStyle.Normal),
                new TextRun(9, 8, pink, FontStyle.Normal),
                new TextRun(17, 6, pink, FontStyle.Bold),
                new TextRun(23, plain.Length - 23, null, FontStyle.Normal),
            ],
            runs);
        Assert.Equal("Zażółć gęślą", RichText.Strip("<color=\"#fff\">Zażółć</color> <i>gęślą</i>"));
    }

    [Fact]
    public void A_label_wraps_aligns_and_truncates_to_its_rectangle()
    {
        var canvas = _host.CreateCanvas();
        var label = canvas.Transform.Child("label").With<Label>(l =>
        {
            l.FontSize = 10; // 5 units a character, 12 a line
            l.Alignment = TextAnchor.MiddleCenter;
            l.Text = "one two three\nfour";
        }).GetComponent<Label>()!;
        label.RectTransform.Place(new(0.5f, 0.5f), new(40, 30));

        var layout = label.GetLayout();

        // "one two" is 35 wide and fits the 40 wide rect; "three" wraps; only 2 of 3 lines fit in 30
        Assert.Equal(["one two", "three"], layout.Lines.Select(l => layout.PlainText.Substring(l.Start, l.Length)));
        // Centred: (40 − 35) / 2 = 2.5.
        Assert.Equal(2.5f, layout.Lines[0].X, 3);
        Assert.Equal(3f, layout.Lines[0].Top, 3); // (30 − 24) / 2
        // Height counts the truncated line as well: 3 lines of 12.
        Assert.Equal(36, layout.Height, 3);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, label.GetLayout().Lines.Count);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_characters()
    {
        var canvas = _host.CreateCanvas();
        var label = canvas.Transform.Child("label").With<Label>(l =>
        {
            l.FontSize = 10;
            l.VerticalOverflow = VerticalWrapMode.Overflow;
            l.Text = "lnbc1500n1ps";
        }).GetComponent<Label>()!;
        label.RectTransform.Place(new(0.5f, 0.5f), new(25, 30));

        var lines = label.GetLayout().Lines;

        // A width of 25 holds 5 characters, so 12 characters split into 5, 5 and 2.
        Assert.Equal([5, 5, 2], lines.Select(l => l.Length));
    }

    [Fact]
    public void A_label_laid_out_again_in_place_keeps_no_line_or_span_of_its_earlier_text()
    {
        var canvas = _host.CreateCanvas();
        var label = canvas.Transform.Child("label").With<Label>(l =>
        {
            l.FontSize = 10; // 5 units a character
            l.VerticalOverflow = VerticalWrapMode.Overflow;
            l.Text = "one <b>two</b> three four";
        }).GetComponent<Label>()!;
        label.RectTransform.Place(new(0.5f, 0.5f), new(40, 60));
        // At 8 characters a line the text wraps to "one two", "three" and "four"; the first line
        // has a normal and a bold span.
        Assert.Equal(3, label.GetLayout().Lines.Count);
        Assert.Equal(2, label.GetLayout().Lines[0].Spans.Count);

        // The same label gets shorter text, so a line or span left from the first layout would
        // show up here.
        label.Text = "42";
        var layout = label.GetLayout();

        var line = Assert.Single(layout.Lines);
        Assert.Equal((0, 2, 10f), (line.Start, line.Length, line.Width));
        Assert.Equal([new TextSpan(0, 2, 0, null, FontStyle.Normal)], line.Spans);
        Assert.Equal("42", layout.PlainText);

        label.Text = "<i>a b c d e f g h i</i>";
        // 17 characters wrap to "a b c d", "e f g h" and "i", and each line needs its own italic
        // span.
        Assert.Equal([FontStyle.Italic, FontStyle.Italic, FontStyle.Italic], label.GetLayout().Lines.Select(l => Assert.Single(l.Spans).Style));
    }
}
