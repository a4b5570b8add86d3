using Engine;
using Engine.Device;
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

        var dataFolder = DataFolder();
        // a second launch for a link (the desktop starting the app for its scheme) hands it to the running app
        if (options.Link is { } link && LinkHandoff.TrySend(dataFolder, link))
        {
            Console.WriteLine("Pellam: the link was handed to the running app.");
            return 0;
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
                var logSink = new ConsoleLogSink();
                runtime = new Runtime(new RuntimeOptions
                {
                    LogSink = logSink,
                    Browser = options.SystemBrowser ? new SystemWebBrowser(new EngineLog(logSink)) : new LoggingWebBrowser(new EngineLog(logSink)),
                    FontMetrics = window.Fonts,
                    Clipboard = window.Clipboard,
                    Lifetime = window.Lifetime,
                    Audio = window.Audio,
                    DataFolder = dataFolder,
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
            using (ListenForLinks(runtime, dataFolder, options))
            {
                if (options.SystemBrowser && OperatingSystem.IsLinux())
                    RegisterLinkScheme(runtime.Log);
                runtime.Scenes.LoadScene(options.Scene);
                window.Run(runtime, new RunOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath, Script = script });
            }
        }
        return 0;
    }

    /// <summary>The app's launch link, and the links later launches hand over, reach the engine's deep-link entry.</summary>
    private static LinkHandoff? ListenForLinks(Runtime runtime, string dataFolder, AppOptions options)
    {
        if (options.Link is { } launchLink)
            runtime.Application.SetLaunchUrl(launchLink);
        // the scheme only: a link may carry a token
        runtime.Application.DeepLinkActivated += url => runtime.Log.Log($"A link for the app arrived ({(Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Scheme : "not a link")}).");
        return LinkHandoff.Listen(dataFolder, runtime.Application.RaiseDeepLink, runtime.Log.LogWarning);
    }

    /// <summary>Makes the desktop start this app for its own links (the sign-in callback's scheme).</summary>
    private static void RegisterLinkScheme(EngineLog log)
    {
        try
        {
            var scheme = Orvane.Core.OrvaneConfig.Load(Orvane.Core.AssetFolderResources.ForApp()).twitterOAuthScheme;
            var (dataHome, configHome) = DesktopSchemeRegistration.UserFolders();
            if (DesktopSchemeRegistration.EnsureRegistered(scheme, DesktopSchemeRegistration.LaunchCommand(), dataHome, configHome))
                log.Log($"The desktop now opens {scheme}: links with this app.");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"The app's links could not be registered with the desktop: {e.Message}");
        }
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
