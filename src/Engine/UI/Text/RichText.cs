/*
 * Turns tagged label text into plain text plus runs of uniform colour and style. Parse scans once,
 * copying characters to a builder while TryTag keeps the open colours on a stack and counts open
 * bold and italic tags. Each accepted tag first closes the current run through the Close callback
 * and only then changes that state. Strip does the same parse and drops the runs.
 */
using System.Text;
using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>
/// Parses the simple tags of labels: &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA, quoted, or a few
/// colour names), &lt;b&gt; and &lt;i&gt;, each closed by its end tag; tags nest. Anything that is not
/// a well-formed known tag stays in the text as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.647f, 0), ["purple"] = new(0.5f, 0, 0.5f),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
        ["lime"] = new(0, 1, 0), ["aqua"] = new(0, 1, 1), ["silver"] = new(0.75f, 0.75f, 0.75f),
    };

    /// <summary>Plain text and its runs; a text without tags gives one run covering it all.</summary>
    public static (string Plain, TextRun[] Runs) Parse(string text)
    {
        // Without a '<' the input string itself is returned and no builder is created; empty text
        // has no runs.
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
            return (text, text.Length == 0 ? [] : [new TextRun(0, text.Length, null, FontStyle.Normal)]);
        var plain = new StringBuilder(text.Length);
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var bold = 0;
        var italic = 0;
        var runStart = 0;

        // Emits the stretch since runStart with the state still in force. Empty stretches are
        // skipped, so adjacent tags add no runs: "a<b>b</b>" gives a normal run at 0 and a bold
        // one at 1.
        void Close()
        {
            if (plain.Length > runStart)
            {
                var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
                runs.Add(new TextRun(runStart, plain.Length - runStart, colors.Count > 0 ? colors.Peek() : null, style));
            }
            runStart = plain.Length;
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (TryTag(tag, colors, ref bold, ref italic, Close))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            // An unrecognised '<' is copied alone and scanning resumes just after it, so in "a < b
            // <b>x</b>" the later tag is still found.
            plain.Append(text[i]);
            i++;
        }
        // Emits the last run; a tag left open applies to the end of the text.
        Close();
        return (plain.ToString(), runs.ToArray());
    }

    /// <summary>The text with known tags removed.</summary>
    public static string Strip(string text) => Parse(text).Plain;

    /// <summary>
    /// Returns false without touching any state when the tag is unknown or an end tag has nothing
    /// to close, which leaves it in the text. Bold, italic and colour are tracked separately, so
    /// they may overlap without nesting properly.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, ref int bold, ref int italic, Action close)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { close(); bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { close(); italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold == 0) return false; close(); bold--; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic == 0) return false; close(); italic--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count == 0) return false; close(); colors.Pop(); return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"').Trim('\'');
            Color color;
            // HTML notation is tried before the name table, and a failure returns before the run
            // is closed.
            if (!Color.TryParseHtml(value, out color) && !s_names.TryGetValue(value.ToString(), out color))
                return false;
            close();
            colors.Push(color);
            return true;
        }
        return false;
    }
}
