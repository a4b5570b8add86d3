using Engine;
using Engine.Logging;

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
            // the device's own start on the throwaway engine: its stand-ins' types and components
            // (the phone's settings, notification toasts, the review manager, the ad view) cost the
            // main thread 3 ms after the window otherwise; the engine's own temporary folder holds
            // whatever it reads, and goes with it
            using var runtime = new Runtime();
            DesktopDevice.Start(runtime).Toasts.Show(DesktopDevice.AppName, "", "");
            runtime.RunFrame();
            // the log's lines put the entry's type in their text, and the first enum formatted into
            // an interpolated string compiles its generic formatting (2 to 3 ms): the main thread's
            // first line is the one that says the server answers, just before the game's scene
            _ = $"[{LogType.Log}] ";
            // the process's first address parsed (the SDK's server address, after the window) loads
            // the address parser's tables: 3 ms
            _ = EmbeddedServer.Address(1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // nothing depends on it
        }
    }
}
