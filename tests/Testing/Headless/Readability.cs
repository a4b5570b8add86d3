using System.Globalization;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace Testing.Headless;

/// <summary>
/// Whether a player can read the labels a runtime shows: each is drawn at least <see cref="LeastSize"/>
/// pixels high, and its colour keeps the contrast ratio of WCAG 2.1 AA over what is drawn beneath
/// its centre (4.5:1; 3:1 for large text, 18 bold or 24 and up). Beneath means the flat images
/// (no picture, and no mask that hides its own graphic) drawn before it whose rectangle holds that
/// point, laid over the camera's ground in draw order with their alpha groups; what is drawn over a
/// label (a dimming backdrop) is not its ground. Labels without text, switched off or fully faded
/// are passed over, and so are those of a control that does not take taps now (a disabled button
/// is drawn faint on purpose; WCAG sets no contrast for inactive controls).
/// </summary>
public static class Readability
{
    public const float LeastSize = 12;
    public const double LeastContrast = 4.5;
    public const double LeastLargeContrast = 3;

    /// <summary>One line per label that falls short, naming it, its text and what it measures; empty when all read.</summary>
    public static IReadOnlyList<string> Problems(Runtime runtime, Color ground, Func<Label, bool>? only = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Layout.Run();
        var drawn = new List<Graphic>();
        var canvases = new List<Canvas>();
        runtime.GetRootCanvasesInDrawOrder(canvases);
        foreach (var canvas in canvases)
            Collect(canvas.Transform, drawn);
        var problems = new List<string>();
        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not Label label || label.PlainText.Trim().Length == 0 || only?.Invoke(label) == false)
                continue;
            var alpha = CanvasGroup.GroupAlpha(label.Transform);
            if (alpha <= 0 || label.GameObject.GetComponentInParent<Selectable>() is { } control && !control.IsInteractable())
                continue;
            var centre = label.RectTransform.WorldRect.Center;
            var beneath = ground with { A = 1 };
            for (var j = 0; j < i; j++)
                if (drawn[j] is Image { Texture: null, Sprite: null } image && image.GetComponent<Mask>() is not { ShowMaskGraphic: false }
                    && image.RectTransform.ContainsWorldPoint(centre))
                    beneath = Over(beneath, image.EffectiveColor, CanvasGroup.GroupAlpha(image.Transform));
            var size = DrawnSize(label);
            var name = $"{Path(label.Transform)} \"{label.PlainText}\"";
            if (size < LeastSize - 0.01f)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: drawn {size:0.#} px high, under {LeastSize}"));
            // the label's colour, and each coloured run of its text (a link inside a sentence)
            var colours = new List<(Color Colour, FontStyle Style, string Text)> { (label.EffectiveColor, label.FontStyle, label.PlainText) };
            foreach (var run in label.Runs)
                if (run.Color is { } c)
                    colours.Add((c with { A = c.A * label.EffectiveColor.A }, run.Style | label.FontStyle, label.PlainText.Substring(run.Start, run.Length)));
            foreach (var (colour, style, text) in colours)
            {
                var large = size >= 24 || size >= 18 && (style & FontStyle.Bold) != 0;
                var ratio = Contrast(Over(beneath, colour, alpha), beneath);
                if (ratio < (large ? LeastLargeContrast : LeastContrast) - 0.005)
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: \"{text}\" has contrast {ratio:0.00}:1 over {beneath}"));
            }
        }
        return problems;
    }

    /// <summary>The WCAG contrast ratio of two opaque colours.</summary>
    public static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static void Collect(Transform t, List<Graphic> drawn)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        var graphics = new List<Graphic>();
        t.GameObject.GetComponents(graphics);
        foreach (var graphic in graphics)
            if (graphic.IsActiveAndEnabled)
                drawn.Add(graphic);
        for (var i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), drawn);
    }

    private static float DrawnSize(Label label)
    {
        var rect = label.RectTransform;
        var scale = rect.Rect.Height > 0 ? rect.WorldRect.Height / rect.Rect.Height : Math.Abs(rect.LossyScale.Y);
        return label.FontSize * scale;
    }

    private static Color Over(Color below, Color colour, float groupAlpha)
    {
        var a = Math.Clamp(colour.A * groupAlpha, 0, 1);
        return new Color(below.R + (colour.R - below.R) * a, below.G + (colour.G - below.G) * a, below.B + (colour.B - below.B) * a, 1);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    private static string Path(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.Parent)
            names.Add(p.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
