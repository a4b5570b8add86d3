using System.Globalization;
using System.Numerics;
using Engine.Inputs;
using Engine.UI;

namespace Engine.Raylib.Inputs;

/// <summary>
/// Input played at fixed frames through the same input layer as the mouse and keyboard, for smoke
/// tests and demos. One step a line: <c>FRAME COMMAND ARGS</c>; blank lines and lines starting with
/// '#' are skipped. Positions are logical pixels from the top-left, as on a screenshot.
/// <list type="bullet">
/// <item><c>12 tap X Y</c>: press at frame 12, release two frames later;</item>
/// <item><c>12 drag X1 Y1 X2 Y2 N</c>: press, move in N frames, release;</item>
/// <item><c>12 wheel X Y NOTCHES</c>: wheel movement (positive scrolls up);</item>
/// <item><c>12 key NAME</c>: a key press and its release a frame later ("Escape", "Return", "A" …);</item>
/// <item><c>12 text WORDS…</c>: typed text (the rest of the line);</item>
/// <item><c>12 await WORDS…</c>: from frame 12 the script holds until an active label shows exactly
/// these words (the rest of the line); every later step comes as many frames later as it held.
/// An await cannot fall inside an earlier step's frames (after a tap's press, up to its release).</item>
/// <item><c>12 tapon WORDS…</c>: a tap at the centre of the topmost active, interactable element that
/// shows exactly these words (a label, or the button holding it); when none shows them the script
/// fails (<see cref="Failure"/> names the words) and plays nothing more;</item>
/// <item><c>12 shot NAME</c>: that frame's picture is to be kept as <c>NAME.png</c> (<see cref="ShotsDue"/>).</item>
/// </list>
/// Awaits, taps on words and pictures need the engine: only a script played against it
/// (<see cref="Apply(int, Runtime, int)"/>) holds, finds words or names pictures.
/// </summary>
public sealed class InputScript
{
    private readonly SortedDictionary<int, List<Action<Input, int>>> _steps;
    private readonly Dictionary<int, string> _awaits;
    private readonly Dictionary<int, List<(string Words, int Line)>> _tapOns;
    private readonly Dictionary<int, List<string>> _shots;
    // releases of taps on words, at the point their press found
    private readonly Dictionary<int, List<Vector2>> _releases = [];
    private readonly List<string> _shotsDue = [];
    private readonly List<Canvas> _canvases = [];
    private int _held;

    private InputScript(SortedDictionary<int, List<Action<Input, int>>> steps, Dictionary<int, string> awaits,
        Dictionary<int, List<(string Words, int Line)>> tapOns, Dictionary<int, List<string>> shots)
    {
        _steps = steps;
        _awaits = awaits;
        _tapOns = tapOns;
        _shots = shots;
    }

    /// <summary>The words the script holds for, or null while it does not.</summary>
    public string? AwaitedLabel { get; private set; }

    /// <summary>Why the script stopped playing (a tap on words that nothing showed), or null while it plays.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether the script names pictures to keep.</summary>
    public bool TakesShots => _shots.Count > 0;

    /// <summary>The names of the pictures to keep of the frame last applied against the engine (without ".png").</summary>
    public IReadOnlyList<string> ShotsDue => _shotsDue;

    /// <summary>The last frame at which the script still does something.</summary>
    public int LastFrame => new[] { _steps.Keys, _awaits.Keys, _tapOns.Keys.Select(f => f + 2), _shots.Keys }.SelectMany(k => k).DefaultIfEmpty(0).Max();

    /// <exception cref="FormatException">A line is malformed; the message names its number.</exception>
    public static InputScript Parse(string text)
    {
        var steps = new SortedDictionary<int, List<Action<Input, int>>>();
        var awaits = new Dictionary<int, string>();
        var tapOns = new Dictionary<int, List<(string Words, int Line)>>();
        var shots = new Dictionary<int, List<string>>();
        var awaitLines = new Dictionary<int, int>();
        var spans = new List<(int From, int To, int Line)>();
        void At(int frame, Action<Input, int> action)
        {
            if (!steps.TryGetValue(frame, out var list))
                steps[frame] = list = [];
            list.Add(action);
        }

        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Fail(string why) => throw new FormatException($"Input script line {n + 1}: {why} (\"{line}\").");
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                Fail("expected a frame number and a command");
            float Number(int i) => i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v
                : throw new FormatException($"Input script line {n + 1}: argument {i - 1} must be a number (\"{line}\").");
            void Arguments(int count)
            {
                if (parts.Length != count + 2)
                    Fail($"'{parts[1]}' takes {count} argument(s)");
            }

            switch (parts[1].ToLowerInvariant())
            {
                case "tap":
                {
                    Arguments(2);
                    var p = new Vector2(Number(2), Number(3));
                    At(frame, (input, h) => { input.PushPointerMove(Flip(p, h)); input.PushPointerDown(Flip(p, h)); });
                    At(frame + 2, (input, h) => input.PushPointerUp(Flip(p, h)));
                    spans.Add((frame, frame + 2, n + 1));
                    break;
                }
                case "drag":
                {
                    Arguments(5);
                    var from = new Vector2(Number(2), Number(3));
                    var to = new Vector2(Number(4), Number(5));
                    var count = (int)Number(6);
                    if (count < 1)
                        Fail("a drag takes at least one frame");
                    At(frame, (input, h) => { input.PushPointerMove(Flip(from, h)); input.PushPointerDown(Flip(from, h)); });
                    for (var i = 1; i <= count; i++)
                    {
                        var p = Vector2.Lerp(from, to, (float)i / count);
                        At(frame + i, (input, h) => input.PushPointerMove(Flip(p, h)));
                    }
                    At(frame + count + 1, (input, h) => input.PushPointerUp(Flip(to, h)));
                    spans.Add((frame, frame + count + 1, n + 1));
                    break;
                }
                case "wheel":
                {
                    Arguments(3);
                    var p = new Vector2(Number(2), Number(3));
                    var notches = Number(4);
                    At(frame, (input, h) => { input.PushPointerMove(Flip(p, h)); input.PushWheel(Flip(p, h), new Vector2(0, notches)); });
                    break;
                }
                case "key":
                {
                    Arguments(1);
                    if (!KeyMap.TryParse(parts[2], out var key))
                        Fail($"unknown key '{parts[2]}'");
                    At(frame, (input, _) => input.PushKeyDown(key));
                    At(frame + 1, (input, _) => input.PushKeyUp(key));
                    spans.Add((frame, frame + 1, n + 1));
                    break;
                }
                case "text":
                {
                    var typed = Rest(line, parts);
                    if (typed.Length == 0)
                        Fail("'text' needs something to type");
                    At(frame, (input, _) => input.PushText(typed));
                    break;
                }
                case "await":
                {
                    var words = Rest(line, parts);
                    if (words.Length == 0)
                        Fail("'await' needs the words of a label");
                    if (!awaits.TryAdd(frame, words))
                        Fail($"frame {frame} already awaits a label");
                    awaitLines[frame] = n + 1;
                    break;
                }
                case "tapon":
                {
                    var words = Rest(line, parts);
                    if (words.Length == 0)
                        Fail("'tapon' needs the words of a label");
                    if (!tapOns.TryGetValue(frame, out var list))
                        tapOns[frame] = list = [];
                    list.Add((words, n + 1));
                    spans.Add((frame, frame + 2, n + 1));
                    break;
                }
                case "shot":
                {
                    Arguments(1);
                    var name = parts[2];
                    // a plain file name: the picture goes beside the screenshot, nowhere else
                    if (name[0] == '.' || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                        Fail("'shot' needs a picture name of letters, digits, '-', '_' and '.', not starting with '.'");
                    if (!shots.TryGetValue(frame, out var list))
                        shots[frame] = list = [];
                    list.Add(name);
                    break;
                }
                default:
                    Fail($"unknown command '{parts[1]}'");
                    break;
            }
        }
        // held in the middle, a press would wait for its own release
        foreach (var (frame, line) in awaitLines)
            if (spans.FirstOrDefault(s => s.From < frame && frame <= s.To) is { Line: > 0 } inside)
                throw new FormatException($"Input script line {line}: the await at frame {frame} falls inside the step of line {inside.Line}; await after it ends.");
        return new InputScript(steps, awaits, tapOns, shots);
    }

    /// <summary>Pushes the steps of <paramref name="frame"/> (0 is the first frame) for a screen <paramref name="screenHeight"/> pixels high; awaits are passed over.</summary>
    public void Apply(int frame, Input input, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_steps.TryGetValue(frame, out var list))
            foreach (var step in list)
                step(input, screenHeight);
    }

    /// <summary>
    /// Pushes the steps due at <paramref name="frame"/> into <paramref name="runtime"/>'s input, after
    /// the frames the script has held; while an await is not met nothing is pushed and the script holds.
    /// </summary>
    public void Apply(int frame, Runtime runtime, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _shotsDue.Clear();
        if (Failure is not null)
            return;
        var due = frame - _held;
        if (_awaits.TryGetValue(due, out var words))
        {
            if (!ShowsLabel(runtime, words))
            {
                AwaitedLabel = words;
                _held++;
                return;
            }
            AwaitedLabel = null;
            _awaits.Remove(due);
        }
        Apply(due, runtime.Input, screenHeight);
        if (_releases.Remove(due, out var releases))
            foreach (var p in releases)
                runtime.Input.PushPointerUp(p);
        if (_tapOns.TryGetValue(due, out var tapOns))
        {
            foreach (var (text, line) in tapOns)
            {
                if (FindTarget(runtime, text) is not { } target)
                {
                    Failure = $"line {line}: no active, interactable element shows \"{text}\"";
                    return;
                }
                var centre = target.RectTransform.WorldRect.Center;
                runtime.Input.PushPointerMove(centre);
                runtime.Input.PushPointerDown(centre);
                if (!_releases.TryGetValue(due + 2, out var list))
                    _releases[due + 2] = list = [];
                list.Add(centre);
            }
        }
        if (_shots.TryGetValue(due, out var names))
            _shotsDue.AddRange(names);
    }

    /// <summary>
    /// The element a tap on <paramref name="words"/> presses: of the active labels showing them, each
    /// stands for the button holding it (or itself); those that cannot act (a widget turned off, an
    /// alpha group that takes no input) or that something else covers at their centre are passed
    /// over, and of the rest the one drawn last is taken.
    /// </summary>
    private GameObject? FindTarget(Runtime runtime, string words)
    {
        runtime.GetRootCanvasesInDrawOrder(_canvases);
        GameObject? found = null;
        var stack = new Stack<Transform>();
        // draw order: canvases bottom to top, each depth first with later siblings above earlier ones
        foreach (var canvas in _canvases)
        {
            if (canvas.RenderMode == RenderMode.WorldSpace)
                continue;
            stack.Push(canvas.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                if (!t.GameObject.ActiveInHierarchy)
                    continue;
                if (t.GameObject.GetComponent<Label>() is { IsActiveAndEnabled: true } label && label.PlainText == words
                    && Pressable(runtime, label) is { } target)
                    found = target;
                for (var i = t.ChildCount - 1; i >= 0; i--)
                    stack.Push(t.GetChild(i));
            }
        }
        return found;
    }

    private static GameObject? Pressable(Runtime runtime, Label label)
    {
        var holder = label.GetComponentInParent<Selectable>();
        if (holder is not null && (!holder.IsActiveAndEnabled || !holder.IsInteractable()))
            return null;
        var target = holder?.GameObject ?? label.GameObject;
        if (!CanvasGroup.AllowsInteraction(target.Transform))
            return null;
        // what the pointer reaches there must be the element, inside it, or what it sits on
        var hit = runtime.EventSystem.Raycast(target.RectTransform.WorldRect.Center);
        if (hit is not null && !hit.Transform.IsChildOf(target.Transform) && !target.Transform.IsChildOf(hit.Transform))
            return null;
        return target;
    }

    private static bool ShowsLabel(Runtime runtime, string words)
    {
        var stack = new Stack<Transform>();
        foreach (var root in runtime.Roots)
            stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.GameObject.ActiveInHierarchy)
                continue;
            if (t.GameObject.GetComponent<Label>() is { IsActiveAndEnabled: true } label && label.PlainText == words)
                return true;
            for (var i = 0; i < t.ChildCount; i++)
                stack.Push(t.GetChild(i));
        }
        return false;
    }

    private static string Rest(string line, string[] parts)
    {
        var start = line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
        return line[start..].Trim();
    }

    private static Vector2 Flip(Vector2 topLeft, int height) => new(topLeft.X, height - topLeft.Y);
}
