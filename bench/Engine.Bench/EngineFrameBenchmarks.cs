/*
 * Builds a synthetic UI tree once in Setup and then measures how long the runtime takes to process
 * a single frame of it. Setup creates the canvas, list and spinner, runs a few frames so that
 * layout settles, and only then picks the tap point. Both benchmarks end in Frame, which moves a
 * manual clock and runs the runtime once, so their difference is the cost of the changes made
 * beforehand. The runtime, the changing label, the spinner and the tap point are shared state that
 * Setup must fill first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;

namespace Engine.Bench;

/// <summary>
/// One frame of a UI tree of 2,000 objects: a scroll list of 400 cells, each a button with an icon,
/// two labels and a badge, laid out by groups and a fitter, with a watcher behaviour on every eighth
/// cell that checks its size each frame (as the safe-area and fitter components do).
/// <see cref="UnchangedFrame"/>: nothing moves. <see cref="ChangedFrame"/>: a label changes (a layout
/// pass over the list), a spinner turns and a tap is hit-tested and dispatched.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int Cells = 400;

    /// <summary>
    /// Two texts of equal length that differ in one digit, so switching between them changes the
    /// label without changing its character count.
    /// </summary>
    private readonly string[] _values = ["1,234 sats", "1,235 sats"];
    private Runtime _runtime = null!;
    private ManualFrameClock _clock = null!;
    private Label _changing = null!;
    private Transform _spinner = null!;
    private Vector2 _tapPoint;
    private int _frame;
    private int _clicks;

    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualFrameClock();
        _runtime = new Runtime(new RuntimeOptions { Clock = _clock, LogSink = new Logging.ConsoleLogSink() });
        _runtime.Screen.Set(1080, 1920, 480);
        var canvas = new GameObject(_runtime, "Canvas").AddComponent<Canvas>(c => c.ScaleFactor = 3);

        var scroll = canvas.Transform.Child("Scroll").With<Image>().With<Mask>().With<ScrollRect>(s => s.Horizontal = false);
        scroll.RectTransform.Stretch(top: 56);
        var content = scroll.Transform.Child("Content")
            .With<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 4;
                g.ChildForceExpandHeight = false;
            })
            .With<ContentSizeFitter>(f => f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize);
        var contentRect = content.RectTransform;
        // Anchored to the top edge across the full width with the pivot at the top, so the height
        // set by the fitter grows downwards from the start of the list.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        scroll.GetComponent<ScrollRect>()!.Content = contentRect;

        var spinner = canvas.Transform.Child("Spinner").With<Image>(i => i.CornerRadius = 20);
        spinner.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(40, 40), new Vector2(0, -28), new Vector2(0.5f, 0.5f));
        _spinner = spinner.Transform;

        for (var i = 0; i < Cells; i++)
        {
            var cell = content.Transform.Child("Cell")
                .With<Image>(img => img.CornerRadius = 8)
                .With<Button>()
                .With<HorizontalLayoutGroup>(g =>
                {
                    g.Padding = new Mathematics.RectOffset(8, 8, 8, 8);
                    g.Spacing = 8;
                    g.ChildForceExpandWidth = false;
                })
                .With<LayoutElement>(e => e.PreferredHeight = 64);
            // The handler only counts, which keeps the cost of a tap to hit testing and dispatch.
            cell.GetComponent<Button>()!.OnClick.AddListener(() => _clicks++);
            cell.Transform.Child("Icon").With<Image>().With<LayoutElement>(e =>
            {
                e.PreferredWidth = 48;
                e.PreferredHeight = 48;
            });
            var title = cell.Transform.Child("Title").With<Label>(l =>
            {
                l.Text = "Wallet " + i;
                l.FontSize = 16;
            }).With<LayoutElement>(e => e.FlexibleWidth = 1);
            var value = cell.Transform.Child("Value").With<Label>(l =>
            {
                l.Text = _values[0];
                l.FontSize = 14;
                l.Alignment = TextAnchor.MiddleRight;
            });
            cell.Transform.Child("Badge").With<CanvasGroup>(g => g.Alpha = 0.7f).With<Image>(img => img.CornerRadius = 6);
            // Indices 0, 8, up to 392 get a watcher, which makes 50 of the 400 cells.
            if (i % 8 == 0)
                cell.AddComponent<SizeWatcher>();
            // The fourth cell sits near the top of the list, so it lies inside the mask and can
            // also be tapped.
            if (i == 3)
                _changing = value.GetComponent<Label>()!;
            _ = title;
        }

        ObjectCount = Count(canvas.Transform);
        // The groups and the fitter decide where cells lie, so the world rectangle read below is
        // only meaningful after some frames have run.
        for (var i = 0; i < 5; i++)
            Frame();
        _tapPoint = _changing.Transform.Parent!.GameObject.RectTransform.WorldRect.Center;
        // A tap that hits nothing would make ChangedFrame measure less work without any sign of
        // it, so setup stops here instead.
        if (_runtime.EventSystem.Raycast(_tapPoint) is null)
            throw new InvalidOperationException("The tap point hits nothing.");
        Console.WriteLine($"// objects in the tree: {ObjectCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void UnchangedFrame() => Frame();

    [Benchmark]
    public void ChangedFrame()
    {
        _frame++;
        // The low bit alternates 1, 0, 1 and so on. The label starts with entry 0 and the first
        // call picks entry 1, so each call assigns a text different from the last.
        _changing.Text = _values[_frame & 1];
        // Turns one degree per call and wraps: call 359 gives -359 and call 360 gives 0.
        _spinner.LocalEulerAngles = new Vector3(0, 0, -(_frame % 360));
        // Press and release are both pushed before the frame runs, so one call covers a whole tap.
        _runtime.Input.PushPointerDown(_tapPoint);
        _runtime.Input.PushPointerUp(_tapPoint);
        Frame();
    }

    private void Frame()
    {
        // Simulated time moves by a fixed sixtieth of a second however long the frame really
        // takes, which keeps the work repeatable.
        _clock.Advance(1.0 / 60);
        _runtime.RunFrame();
    }

    private static int Count(Transform t)
    {
        // Starts at one for the object itself, so a leaf returns 1 and a cell with its four
        // children returns 5.
        var n = 1;
        foreach (var child in t.Children)
            n += Count(child);
        return n;
    }

    /// <summary>Checks each frame whether its rectangle changed size, doing nothing when it did not.</summary>
    private sealed class SizeWatcher : Behaviour
    {
        private Vector2 _last;
        public int Changes { get; private set; }

        protected override void Update()
        {
            var size = GameObject.RectTransform.Rect.Size;
            // Compares the squared distance, so the limit is about 0.00001 units. The stored size
            // starts at zero, so the first real size counts as a change.
            if (Vector2.DistanceSquared(size, _last) < 1e-10f)
                return;
            _last = size;
            Changes++;
        }
    }
}
