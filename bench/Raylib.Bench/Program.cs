using System.Diagnostics;
using Engine;
using Engine.Logging;
using Engine.Raylib.Window;
using Raylib.Bench;

// xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run -c Release --project bench/Raylib.Bench
//
// The window's frame with a phone screen of about 2,000 UI objects, against a bare loop that only
// clears the window, in the same run and window, taking turns, with the frame-rate target off so
// that no vsync wait is counted. A window loop cannot run inside a benchmark harness's worker process, so this
// measures with a stopwatch: warm-up, then many frames, median and 95th percentile.

const int warmUp = 120;
const int frames = 1200;

if (DisplayCheck.WhyNoDisplay() is { } reason)
{
    Console.Error.WriteLine($"Raylib.Bench: {reason}");
    return 1;
}
using var window = DesktopWindow.Open(new WindowSettings { Title = "Raylib.Bench", TargetFps = 0, Resizable = false });
window.SetTargetFps(0);
using var runtime = new Runtime(new RuntimeOptions { LogSink = new ConsoleLogSink(), FontMetrics = window.Fonts, Audio = window.Audio, Lifetime = window.Lifetime, Clipboard = window.Clipboard });
// --game measures the game scene during play instead of the UI-kit screen; --arcade the game
// scene with the arcade's list panels open over it (see ArcadeBench)
var arcade = args.Contains("--arcade");
var game = arcade || args.Contains("--game");
var objects = game ? GameBenchScene.Build(runtime) : BenchScene.Build(runtime);
args = args.Where(a => a is not ("--game" or "--arcade")).ToArray();

var bare = new double[frames];
var total = new double[frames];
var engine = new double[frames];
var draw = new double[frames];
var present = new double[frames];
for (var i = 0; i < warmUp; i++)
{
    window.StepClearOnly();
    window.Step(runtime);
}
if (arcade)
    objects = ArcadeBench.OpenPanels(window, runtime);
var drawn = window.DrawnGraphics;
// the two loops take turns in blocks, so that the machine's ups and downs fall on both alike
const int block = 60;
long bareAllocated = 0, frameAllocated = 0, largestAllocation = 0;
var allocatingFrames = 0;
for (var start = 0; start < frames; start += block)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = start; i < start + block; i++)
        bare[i] = window.StepClearOnly().TotalMilliseconds;
    var between = GC.GetAllocatedBytesForCurrentThread();
    bareAllocated += between - before;
    for (var i = start; i < start + block; i++)
    {
        var frameStart = GC.GetAllocatedBytesForCurrentThread();
        window.Step(runtime);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - frameStart;
        if (allocated > 0)
        {
            allocatingFrames++;
            largestAllocation = Math.Max(largestAllocation, allocated);
        }
        var t = window.LastFrame;
        total[i] = t.Total.TotalMilliseconds;
        engine[i] = t.Engine.TotalMilliseconds;
        draw[i] = t.Draw.TotalMilliseconds;
        present[i] = t.Present.TotalMilliseconds;
    }
    frameAllocated += GC.GetAllocatedBytesForCurrentThread() - between;
}

static (double Median, double P95, double Mean) Stats(double[] v)
{
    var sorted = v.Order().ToArray();
    return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], v.Average());
}

// --screenshot FILE keeps a picture of the measured screen, to see what was drawn
if (args is ["--screenshot", { } shot])
    window.Step(runtime, new RunOptions { Frames = 1, ScreenshotPath = shot });

Console.WriteLine($"{objects} objects, {drawn} graphics drawn per frame, {frames} frames each, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
Console.WriteLine("| loop | median | p95 | mean |");
Console.WriteLine("|---|---|---|---|");
foreach (var (name, values) in new[] { ("bare loop (clear only)", bare), ("window frame", total), ("  engine frame", engine), ("  drawing (tree walk into the batch)", draw), ("  present (driver draws the batch, swap)", present) })
{
    var (median, p95, mean) = Stats(values);
    Console.WriteLine($"| {name} | {median:0.000} ms | {p95:0.000} ms | {mean:0.000} ms |");
}
var own = engine.Zip(draw, (e, d) => e + d).ToArray();
Console.WriteLine($"| our CPU part (engine + drawing) | {Stats(own).Median:0.000} ms | {Stats(own).P95:0.000} ms | {Stats(own).Mean:0.000} ms |");
Console.WriteLine($"ratio of medians, window frame / bare loop: {Stats(total).Median / Stats(bare).Median:0.0}");
Console.WriteLine($"ratio of medians, our CPU part / bare loop: {Stats(own).Median / Stats(bare).Median:0.00}");
Console.WriteLine($"allocated per frame on the main thread: bare loop {bareAllocated / (double)frames:0} B, window frame {frameAllocated / (double)frames:0.0} B ({allocatingFrames} frames allocated, the largest {largestAllocation} B)");
GameBenchScene.Dispose();
return 0;
