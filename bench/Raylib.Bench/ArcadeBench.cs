using System.Diagnostics;
using Engine;
using Engine.Raylib.Window;

namespace Raylib.Bench;

/// <summary>
/// The arcade over the game: a list panel opened as the first panel, then a second one stacked over
/// it with its slide. The frame that builds and opens each panel and every frame of its entrance are
/// timed on the main thread (the panel's build with its frame); the steady loop then runs with both
/// panels open and nothing shown changing.
/// </summary>
internal static class ArcadeBench
{
    /// <returns>The objects of the scene with the panels open.</returns>
    public static int OpenPanels(DesktopWindow window, Runtime runtime)
    {
        var sdk = GameBenchScene.Sdk!;
        var stack = sdk.ArcadeController.ArcadeFactoryStack;
        ArcadeBenchPanel.Register(runtime);
        GameBenchScene.Changing = false;

        // one opening and closing first, so the measured ones run the optimised code
        for (var i = 0; i < 2; i++)
        {
            Open(window, runtime, stack, sdk, out _, out _);
            stack.RequestCloseAll(stack.TopPanel!);
            for (var f = 0; f < 200 && stack.Count > 0; f++)
                window.Step(runtime);
        }
        Open(window, runtime, stack, sdk, out var firstOpen, out var firstEntrance);
        Open(window, runtime, stack, sdk, out var secondOpen, out var slide);
        Console.WriteLine(Describe("first panel", firstOpen, firstEntrance));
        Console.WriteLine(Describe("stacked panel (its slide)", secondOpen, slide));
        var count = 0;
        foreach (var root in runtime.Roots)
            count += CountOf(root.Transform);
        return count;
    }

    private static void Open(DesktopWindow window, Runtime runtime, Orvane.UI.Arcade.ArcadeFactoryStack stack, Orvane.Core.OrvaneSDK sdk,
        out (double Frame, double Own) open, out List<(double Frame, double Own)> entrance)
    {
        var clock = Stopwatch.StartNew();
        var panel = new ArcadeBenchPanelController(stack, sdk);
        stack.PanelsFactory!.OpenPanel(panel);
        var build = clock.Elapsed.TotalMilliseconds;
        window.Step(runtime);
        open = (clock.Elapsed.TotalMilliseconds, build + Own(window));
        entrance = [];
        while (panel.PanelStackingAnimation.CurrentStatus != Orvane.UI.Animation.AnimationController.AnimationStatus.Completed && entrance.Count < 1000)
        {
            clock.Restart();
            window.Step(runtime);
            entrance.Add((clock.Elapsed.TotalMilliseconds, Own(window)));
        }
    }

    /// <summary>Our part of the last frame: the engine's frame and the tree walk into the batch, without the driver's drawing and the swap.</summary>
    private static double Own(DesktopWindow window) => window.LastFrame.Engine.TotalMilliseconds + window.LastFrame.Draw.TotalMilliseconds;

    private static string Describe(string what, (double Frame, double Own) open, List<(double Frame, double Own)> frames) =>
        $"{what}: the frame that builds and opens it {open.Frame:0.000} ms (our part, the build included, {open.Own:0.000} ms); " +
        $"its {frames.Count} frames of entrance: longest {frames.Max(f => f.Frame):0.000} ms, median {Median(frames.Select(f => f.Frame)):0.000} ms " +
        $"(our part: longest {frames.Max(f => f.Own):0.000} ms, median {Median(frames.Select(f => f.Own)):0.000} ms)";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int CountOf(Transform t)
    {
        var n = 1;
        foreach (var child in t.Children)
            n += CountOf(child);
        return n;
    }
}
