using Engine;
using Engine.Logging;
using Engine.Raylib.Inputs;
using Engine.Raylib.Window;
using Pellam.Bootstrap;

namespace Pellam;

/// <summary>The app: reads the command line, opens the window, builds the engine on it and runs until the player quits.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        InputScript? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(scriptPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"Pellam: cannot use the input script: {e.Message}");
                return 2;
            }
        }

        var settings = new WindowSettings { SafeInsetTop = options.NotchPixels };
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(settings);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"Pellam: cannot open the window: {e.Message}.");
            return 1;
        }
        catch (IOException e)
        {
            // the fonts ship beside the app; without them nothing can be drawn
            Console.Error.WriteLine($"Pellam: cannot start: {e.Message}");
            return 1;
        }

        using (window)
        {
            Runtime runtime;
            try
            {
                runtime = new Runtime(new RuntimeOptions
                {
                    LogSink = new ConsoleLogSink(),
                    FontMetrics = window.Fonts,
                    Clipboard = window.Clipboard,
                    Lifetime = window.Lifetime,
                    Audio = window.Audio,
                    DataFolder = DataFolder(),
                    AssetsFolder = Path.Combine(AppContext.BaseDirectory, "Assets"),
                    LogUnobservedTaskExceptions = true,
                });
                AppScenes.Register(runtime.Scenes, DesktopDevice.Start(runtime));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // nothing can run: say so on the screen rather than leave an empty window
                new ConsoleLogSink().Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.ToString());
                window.RunErrorScreen("Pellam cannot start", e.Message, new RunOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath });
                return 1;
            }
            using (runtime)
            {
                runtime.Scenes.LoadScene(options.Scene);
                window.Run(runtime, new RunOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath, Script = script });
            }
        }
        return 0;
    }

    /// <summary>The app's own folder in the user's data folder.</summary>
    private static string DataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.GetTempPath();
        return Path.Combine(root, "Pellam");
    }
}
