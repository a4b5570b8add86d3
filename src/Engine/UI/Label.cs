using Engine.Mathematics;
using Engine.UI.Layout;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// A text label (the engine's text component). With <see cref="RichText"/> on, colour and style tags are parsed into runs (see
/// <see cref="UI.RichText"/>). Text is measured through the runtime's <see cref="IFontMetrics"/>;
/// <see cref="GetLayout"/> lays the lines out for the current rectangle and caches them until the
/// text, the style or the width changes. As a layout element its preferred width is the unwrapped
/// width and its preferred height the wrapped height at the current width.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 14;
    private Font? _font;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _richText = true;
    private float _lineSpacing = 1f;

    private string? _parsedSource;
    private string _plain = "";
    private TextRun[] _runs = [];
    private TextLayout? _layout;
    // the one layout object, laid out again in place: a changing label allocates nothing here
    private TextLayout? _layoutBuffer;
    private float _layoutWidth = float.NaN;
    private float _layoutHeight = float.NaN;
    private float _preferredWidth;
    private float _preferredHeight;

    public Label() => Color = new Color(0.19607843f, 0.19607843f, 0.19607843f, 1f);

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>The text without tags.</summary>
    public string PlainText
    {
        get
        {
            Parse();
            return _plain;
        }
    }

    /// <summary>Runs of colour and style over <see cref="PlainText"/>.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            Parse();
            return _runs;
        }
    }

    public float MinWidth => 0;
    public float PreferredWidth => _preferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _preferredHeight;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
        if (_preferredWidthVersion == _version)
            return;
        _preferredWidthVersion = _version;
        _preferredWidth = MeasureLines(float.PositiveInfinity).Width;
    }

    public void CalculateLayoutInputVertical()
    {
        var width = _horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
        if (_preferredHeightVersion == _version && _preferredHeightWidth == width)
            return;
        _preferredHeightVersion = _version;
        _preferredHeightWidth = width;
        _preferredHeight = MeasureLines(width).Height;
    }

    // measured sizes stay valid until the text or its style changes (and, for the height, the width)
    private int _version;
    private int _preferredWidthVersion = -1;
    private int _preferredHeightVersion = -1;
    private float _preferredHeightWidth = float.NaN;
    private readonly List<(int Start, int End, float Width)> _ranges = [];

    /// <summary>The lines as drawn in the current rectangle (wrapped, aligned and, with truncation, cut to whole lines that fit).</summary>
    public TextLayout GetLayout()
    {
        var rect = RectTransform.Rect;
        if (_layout is null || _layoutWidth != rect.Width || _layoutHeight != rect.Height)
        {
            _layoutWidth = rect.Width;
            _layoutHeight = rect.Height;
            _layout = Build(_horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity, rect.Width, rect.Height);
        }
        return _layout;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _layout = null;
        _version++;
        SetLayoutDirty();
    }

    private void Parse()
    {
        if (ReferenceEquals(_parsedSource, _text) && _parsedRich == _richText)
            return;
        _parsedSource = _text;
        _parsedRich = _richText;
        if (_richText && _text.Contains('<', StringComparison.Ordinal))
        {
            (_plain, _runs) = Engine.UI.Text.RichText.Parse(_text);
            return;
        }
        // plain text: one run, in a buffer kept for it, so changing a plain label allocates nothing here
        _plain = _text;
        if (_text.Length == 0)
        {
            _runs = [];
            return;
        }
        _singleRun ??= new TextRun[1];
        _singleRun[0] = new TextRun(0, _text.Length, null, FontStyle.Normal);
        _runs = _singleRun;
    }

    private bool _parsedRich;
    private TextRun[]? _singleRun;

    /// <summary>Splits the text into lines (kept in <see cref="_ranges"/>) and measures them, allocating nothing.</summary>
    private (float Width, float Height) MeasureLines(float wrapWidth)
    {
        Parse();
        var lineHeight = Runtime.Fonts.LineHeight(_font, _fontSize) * _lineSpacing;
        var ranges = _ranges;
        ranges.Clear();
        var text = _plain;
        var lineStart = 0;
        while (lineStart <= text.Length)
        {
            var newline = text.IndexOf('\n', lineStart);
            var paragraphEnd = newline < 0 ? text.Length : newline;
            WrapParagraph(lineStart, paragraphEnd, wrapWidth, ranges);
            if (newline < 0)
                break;
            lineStart = newline + 1;
        }
        var widest = 0f;
        foreach (var r in ranges)
            widest = MathF.Max(widest, r.Width);
        return (widest, text.Length == 0 ? 0 : ranges.Count * lineHeight);
    }

    private TextLayout Build(float wrapWidth, float rectWidth, float rectHeight)
    {
        var (widest, totalHeight) = MeasureLines(wrapWidth);
        var ranges = _ranges;
        var text = _plain;
        var lineHeight = Runtime.Fonts.LineHeight(_font, _fontSize) * _lineSpacing;
        var keep = ranges.Count;
        if (_verticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
            keep = Math.Min(keep, (int)MathF.Floor(rectHeight / lineHeight + 1e-4f));
        var shownHeight = keep * lineHeight;
        var row = (int)_alignment / 3;
        var column = (int)_alignment % 3;
        var top = (rectHeight - shownHeight) * (row * 0.5f);
        var layout = _layoutBuffer ??= new TextLayout();
        layout.Reset(text, lineHeight, widest, totalHeight);
        for (var i = 0; i < keep; i++)
        {
            var (start, end, width) = ranges[i];
            var x = (rectWidth - width) * (column * 0.5f);
            AddSpans(layout.AddLine(start, end - start, width, x, top + i * lineHeight), start, end);
        }
        return layout;
    }

    private void AddSpans(TextLine line, int start, int end)
    {
        var x = 0f;
        foreach (var run in _runs)
        {
            var s = Math.Max(start, run.Start);
            var e = Math.Min(end, run.Start + run.Length);
            if (e <= s)
                continue;
            line.AddSpan(new TextSpan(s, e - s, x, run.Color, run.Style | _fontStyle));
            x += Runtime.Fonts.MeasureWidth(_font, _plain.AsSpan(s, e - s), _fontSize, run.Style | _fontStyle);
        }
    }

    private float Measure(int start, int end)
    {
        if (end <= start)
            return 0;
        var total = 0f;
        foreach (var run in _runs)
        {
            var s = Math.Max(start, run.Start);
            var e = Math.Min(end, run.Start + run.Length);
            if (e > s)
                total += Runtime.Fonts.MeasureWidth(_font, _plain.AsSpan(s, e - s), _fontSize, run.Style | _fontStyle);
        }
        return total;
    }

    /// <summary>Greedy word wrap of [start, end); a word wider than the line breaks between characters.</summary>
    private void WrapParagraph(int start, int end, float width, List<(int, int, float)> lines)
    {
        if (float.IsPositiveInfinity(width) || start == end)
        {
            lines.Add((start, end, Measure(start, end)));
            return;
        }
        var lineStart = start;
        var i = start;
        var lastFit = -1;
        while (i < end)
        {
            var wordEnd = i;
            while (wordEnd < end && _plain[wordEnd] != ' ')
                wordEnd++;
            var candidate = Measure(lineStart, wordEnd);
            if (candidate <= width + 1e-3f)
            {
                lastFit = wordEnd;
                i = wordEnd + 1;
                continue;
            }
            if (lastFit > lineStart)
            {
                lines.Add((lineStart, lastFit, Measure(lineStart, lastFit)));
                lineStart = lastFit + 1;
                i = lineStart;
                lastFit = -1;
                continue;
            }
            // a single word wider than the line: cut it where it stops fitting (at least one character)
            var cut = lineStart + 1;
            while (cut < wordEnd && Measure(lineStart, cut + 1) <= width + 1e-3f)
                cut++;
            lines.Add((lineStart, cut, Measure(lineStart, cut)));
            lineStart = cut;
            i = cut;
            lastFit = -1;
        }
        if (lineStart < end)
            lines.Add((lineStart, end, Measure(lineStart, end)));
    }
}
