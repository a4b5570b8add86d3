using System.Diagnostics;
using Engine;
using Engine.Device;
using Engine.Logging;
using Engine.Raylib.Capture;
using Engine.Raylib.Inputs;
using Engine.Raylib.Window;
using Orvane.Auth.Desktop;
using Orvane.Core;
using Orvane.Platform.Notifications;
using Orvane.Server;
using Pellam.Bootstrap;

namespace Pellam;

/// <summary>The app: reads the command line, opens the window, builds the engine on it and runs until the player quits.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var clock = Stopwatch.StartNew();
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
            if (script.TakesShots && options.ScreenshotPath is null)
            {
                Console.Error.WriteLine("Pellam: cannot use the input script: its 'shot' pictures go beside the --screenshot file; give --screenshot FILE.");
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

        // the configuration asset is read on a pool thread, and the app's own server starts there as
        // soon as it has the asset's pass phrase, while this thread opens the window and builds the
        // SDK (the server's start does most of its work before its first wait, which would otherwise
        // run here); the reading starts now, beside the display's check, and starts nothing
        var configLoad = Task.Run(LoadConfig);
        // before anything starts beside the window: without a display there is nothing to start it for
        if (DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"Pellam: cannot open the window: {noDisplay}.");
            return 1;
        }
        // the device's notification file is read beside the window's opening too: with its
        // serializer's set-up it is the longest step of the device's start, and it needs nothing of the window
        var notificationsRead = Task.Run(() => new DesktopNotificationCenter(dataFolder));
        var timings = new StartupTimings();
        // a server the app cannot use ends it before a window flashes up: a running one must answer,
        // and the causes of its own server's failure that can be seen beforehand are looked for first
        if (options.Server is { } running && !Answers(CheckServerAsync(running), out var notAnswering))
        {
            Console.Error.WriteLine($"Pellam: no server answers at {running}: {notAnswering}");
            return 1;
        }
        if (options.Server is null && EmbeddedServer.WhyItCannotStart(dataFolder, options.Port) is { } cannotStart)
        {
            Console.Error.WriteLine($"Pellam: the local server cannot start: {cannotStart}");
            return 1;
        }
        // its port is chosen now, so the SDK knows its address before it answers
        var serverPort = options.Server is null ? EmbeddedServer.PortFor(options.Port) : 0;
        // without the asset there is no server: the entry object fails on the same asset and the error screen says why
        Task<LocalServer?>? serverStart = options.Server is null
            ? Task.Run(async () => await configLoad is { } loaded ? await StartServerAsync(dataFolder, serverPort, loaded.Passphrase, timings, clock) : null)
            : null;

        // the engine's first-use costs are paid beside the window's opening, not after it
        _ = Task.Run(EngineWarmUp.Run);
        var settings = new WindowSettings { SafeInsetTop = options.NotchPixels };
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(settings);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"Pellam: cannot open the window: {e.Message}.");
            StopServer(serverStart);
            return 1;
        }
        catch (IOException e)
        {
            // the fonts ship beside the app; without them nothing can be drawn
            Console.Error.WriteLine($"Pellam: cannot start: {e.Message}");
            StopServer(serverStart);
            return 1;
        }
        timings.Window = clock.Elapsed;
        // read by now, long before the window has opened
        var config = configLoad.GetAwaiter().GetResult();

        using (window)
        {
            var runOptions = new RunOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath, Script = script };
            Runtime runtime;
            DesktopDevice device;
            var frameClock = options.FixedStep ? new ManualFrameClock() : null;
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
                    Random = options.Seed is { } seed ? new Random(seed) : null,
                    Clock = frameClock,
                });
                runtime.Application.OffscreenRenderer = new OffscreenRenderer(window);
                device = DesktopDevice.Start(runtime, notifications: notificationsRead.GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // nothing can run: say so on the screen rather than leave an empty window
                new ConsoleLogSink().Write(Engine.Logging.LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.ToString());
                window.RunErrorScreen("Pellam cannot start", e.Message, runOptions);
                StopServer(serverStart);
                return 1;
            }
            using (runtime)
            {
                LocalServer? server = null;
                var serverAddress = serverStart is not null ? EmbeddedServer.Address(serverPort) : options.Server ?? new Uri("http://127.0.0.1/");
                timings.Engine = clock.Elapsed;
                // the handoff socket is bound on a pool thread while the SDK is built; a link it takes
                // meanwhile waits in the main thread's queue, which the first frame runs, after every
                // handler is in place
                var linksListening = Task.Run(() => LinkHandoff.Listen(dataFolder, runtime.Application.RaiseDeepLink, runtime.Log.LogWarning));
                // called once the SDK is built, before the game's scene: a server that did not start ends the app here
                bool ServerReady()
                {
                    if (serverStart is null)
                    {
                        runtime.Log.Log($"Playing against the server on {serverAddress}.");
                        return true;
                    }
                    if (!TryFinish(serverStart, out server, out var why))
                    {
                        Console.Error.WriteLine($"Pellam: the local server cannot start: {why}");
                        return false;
                    }
                    runtime.Log.Log($"The local server answers on {server!.BaseAddress} (data in {EmbeddedServer.DataFolder(dataFolder)}).");
                    return true;
                }
                try
                {
                    return Play(window, runtime, device, serverAddress, ServerReady, config, options, linksListening, runOptions, timings, clock, frameClock);
                }
                finally
                {
                    if (server is not null)
                        StopServer(server);
                    else
                        StopServer(serverStart);
                }
            }
        }
    }

    /// <summary>Builds the SDK on the server's clients, then runs the app's scenes until the player quits.</summary>
    private static int Play(DesktopWindow window, Runtime runtime, DesktopDevice device, Uri serverAddress, Func<bool> serverReady, OrvaneConfig? config, AppOptions options,
        Task<LinkHandoff?> linksListening, RunOptions runOptions, StartupTimings timings, Stopwatch clock, ManualFrameClock? frameClock)
    {
        var chooser = new GoogleAccountChooser(runtime, DesktopDevice.AppName);
        using var host = OrvaneHost.Connect(runtime, serverAddress, device.Notifications, device.Review, chooser, device.Time, config, chooser.RequestNavigateBack);
        // the SDK's static façades read this one context: the host's clock (the server's dev clock
        // followed), its analytics, the device's native libraries, the engine's resources and links
        var context = new OrvaneContext { NativeLibraries = device.NativeLibraries, AppVersion = DesktopDevice.AppVersion, SupportSettings = new SupportSettings() };
        host.SetUp(context);
        OrvaneContext.Install(context);
        if (host.IntentRelay is { } relay)
        {
            // links for the desktop's other stand-in apps (the wallet) go through the server's device relay
            device.AndroidUtility.Apps.Deliver = relay.Deliver;
            relay.Failed += e => runtime.Log.LogWarning($"A link could not be handed to its app: {e.Message}");
        }
        OrvaneSDK.UseHost(host);
        OrvaneSDK sdk;
        try
        {
            sdk = OrvaneSDK.Instance;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // one plain screen with the reason; nothing pumps an entry object that does not exist
            runtime.Log.LogError($"The SDK could not be built: {e.Message}");
            linksListening.GetAwaiter().GetResult()?.Dispose();
            window.RunErrorScreen("Pellam cannot start", e.Message, runOptions);
            return 1;
        }
        timings.Sdk = clock.Elapsed;
        using (sdk)
        using (ListenForLinks(runtime, options, linksListening))
        {
            window.CloseRequested = sdk.RequestWindowClose;
            AppScenes.Register(runtime.Scenes, device, sdk, openTerms: options.OpenTerms);
            if (options.SystemBrowser && OperatingSystem.IsLinux())
                RegisterLinkScheme(runtime.Log, sdk);
            if (!serverReady())
                return 1;
            timings.ServerWaited = clock.Elapsed;
            runtime.Scenes.LoadScene(options.Scene);
            bool Step()
            {
                var more = window.Step(runtime, runOptions);
                frameClock?.Advance(AppOptions.FixedStepSeconds);
                return more;
            }
            var more = Step();
            timings.FirstFrame = clock.Elapsed;
            runtime.Log.Log(timings.ToString());
            while (more)
                more = Step();
            if (runOptions.Script?.AwaitedLabel is { } awaited)
                runtime.Log.LogWarning($"The input script still awaited the label \"{awaited}\" when the app ended.");
            if (runOptions.Script?.Failure is { } failure)
            {
                Console.Error.WriteLine($"Pellam: the input script failed at {failure}.");
                return 1;
            }
        }
        return 0;
    }

    private static OrvaneConfig? LoadConfig()
    {
        try
        {
            return OrvaneConfig.Load(AssetFolderResources.ForApp());
        }
        catch (InvalidOperationException)
        {
            // the entry object fails on the same asset and the error screen says why
            return null;
        }
    }

    private static async Task<LocalServer?> StartServerAsync(string dataFolder, int port, string passphrase, StartupTimings timings, Stopwatch clock)
    {
        var server = await EmbeddedServer.StartAsync(dataFolder, port, passphrase);
        timings.ServerAnswering = clock.Elapsed;
        return server;
    }

    /// <summary>Waits for the app's own server; false with the cause when it did not start.</summary>
    private static bool TryFinish(Task<LocalServer?> start, out LocalServer? server, out string why)
    {
        server = null;
        why = "";
        try
        {
            if (!start.Wait(ServerStartTimeout))
            {
                why = $"it did not answer within {ServerStartTimeout.TotalSeconds:0} s";
                return false;
            }
            server = start.GetAwaiter().GetResult();
            why = server is null ? "the app's configuration asset, which holds its pass phrase, could not be read" : "";
            return server is not null;
        }
        catch (AggregateException e) when (e.InnerException is EmbeddedServerException cause)
        {
            why = cause.Message;
        }
        catch (AggregateException e) when (e.InnerException is { } cause)
        {
            why = cause.Message;
        }
        return false;
    }

    private static readonly TimeSpan ServerStartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ServerCheckTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Null when a running server answers its health check, else the reason it does not.</summary>
    private static async Task<string?> CheckServerAsync(Uri server)
    {
        using var http = new HttpClient { Timeout = ServerCheckTimeout };
        try
        {
            using var answer = await http.GetAsync(new Uri(server, "health"));
            return answer.IsSuccessStatusCode ? null : $"its health check answered {(int)answer.StatusCode}";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
        catch (TaskCanceledException)
        {
            return $"no answer within {ServerCheckTimeout.TotalSeconds:0} s";
        }
    }

    /// <summary>Waits for the running server's check; false with the reason when it did not answer.</summary>
    private static bool Answers(Task<string?> check, out string why)
    {
        why = check.Wait(ServerCheckTimeout + TimeSpan.FromSeconds(1))
            ? check.GetAwaiter().GetResult() ?? ""
            : $"no answer within {ServerCheckTimeout.TotalSeconds:0} s";
        return why.Length == 0;
    }

    private static void StopServer(Task<LocalServer?>? start)
    {
        if (start is null)
            return;
        // started meanwhile or still starting: stopped once it has
        start.ContinueWith(t => t.IsCompletedSuccessfully && t.GetAwaiter().GetResult() is { } server ? server.StopAsync() : Task.CompletedTask, TaskScheduler.Default)
            .Unwrap().Wait(TimeSpan.FromSeconds(10));
    }

    private static void StopServer(LocalServer? server)
    {
        if (server is null)
            return;
        try
        {
            server.StopAsync().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // the process ends anyway; the database is written on every change
        }
    }

    /// <summary>The app's launch link, and the links later launches hand over, reach the engine's deep-link entry.</summary>
    private static LinkHandoff? ListenForLinks(Runtime runtime, AppOptions options, Task<LinkHandoff?> listening)
    {
        if (options.Link is { } launchLink)
            runtime.Application.SetLaunchUrl(launchLink);
        // the scheme only: a link may carry a token
        runtime.Application.DeepLinkActivated += url => runtime.Log.Log($"A link for the app arrived ({(Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Scheme : "not a link")}).");
        return listening.GetAwaiter().GetResult();
    }

    /// <summary>Makes the desktop start this app for its own links (the sign-in callback's scheme).</summary>
    private static void RegisterLinkScheme(EngineLog log, OrvaneSDK sdk)
    {
        try
        {
            var scheme = sdk.Config.twitterOAuthScheme;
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
