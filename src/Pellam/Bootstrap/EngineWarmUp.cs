using Engine;
using Engine.Logging;
using Orvane.Platform.Ads;
using Orvane.Platform.Desktop;

namespace Pellam.Bootstrap;

/// <summary>
/// The engine's first objects, built once on a throwaway headless engine of their own while the
/// window opens: the first objects, canvases, labels and buttons a process builds pay for loading
/// their types and compiling their generic code, and this pays it on a pool thread instead of the
/// main thread, which meanwhile waits on the window library. Nothing of it is kept or shown; the
/// engine's shared caches are safe across engines (tests run several side by side).
/// </summary>
internal static class EngineWarmUp
{
    /// <summary>Runs the warm-up; it cannot fail the app (a failure only leaves the costs where they were).</summary>
    public static void Run()
    {
        try
        {
            using var runtime = new Runtime();
            StandInToasts.For(runtime).Show(DesktopDevice.AppName, "", "");
            StandInAdView.Attach(runtime, new DesktopAdMediation());
            runtime.RunFrame();
            // the log's lines put the entry's type in their text, and the first enum formatted into
            // an interpolated string compiles its generic formatting (2 to 3 ms): the main thread's
            // first line is the one that says the server answers, just before the game's scene
            _ = $"[{LogType.Log}] ";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // nothing depends on it
        }
    }
}
