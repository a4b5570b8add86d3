/*
 * Starts the wallet and owns its main objects. Main parses the options, opens the window, creates
 * the client and the runtime on top of it, registers and loads the single scene, and then stays in
 * window.Run until that returns. The exit code is 2 for bad arguments, 1 when the window cannot be
 * opened and 0 after a run.
 */
using Engine;
using Engine.Logging;
using Engine.Raylib.Window;
using Orvane.Platform.Native;
using StandInWallet.Logic;
using StandInWallet.Screen;

namespace StandInWallet;

/// <summary>
/// The stand-in Lightning wallet, a small window beside the game:
/// <c>dotnet run --project src/Wallet -- --server URL [--user NAME] [--data FOLDER] [--frames N --screenshot FILE]</c>.
/// </summary>
public static class WalletProgram
{
    /// <summary>
    /// WalletScene derives its layout width from this, so a change moves the controls as well as
    /// the window edge.
    /// </summary>
    public const int ScreenWidth = 400;
    public const int ScreenHeight = 780;

    public const string Usage = "usage: StandInWallet --server http://127.0.0.1:PORT/ [--user NAME] [--data FOLDER] [--frames N] [--screenshot FILE]";

    public static int Main(string[] args)
    {
        if (!WalletOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Declared outside the try so that the catch covers only the opening; an IOException
        // during the run is not reported as a window failure.
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new WindowSettings { Title = "Stand-in Wallet", Width = ScreenWidth, Height = ScreenHeight });
        }
        catch (Exception e) when (e is DisplayUnavailableException or IOException)
        {
            Console.Error.WriteLine($"StandInWallet: cannot open the window: {e.Message}");
            return 1;
        }

        // Disposal runs in reverse order: the runtime goes first, then the client, and last the
        // window whose fonts, clipboard and audio the runtime was given.
        using (window)
        using (var client = new WalletClient(options.Server, options.DataFolder, DesktopDeviceKey.LoadOrCreate(DesktopDeviceKey.DefaultFile())))
        using (var runtime = new Runtime(new RuntimeOptions
               {
                   LogSink = new ConsoleLogSink(),
                   FontMetrics = window.Fonts,
                   Clipboard = window.Clipboard,
                   Lifetime = window.Lifetime,
                   Audio = window.Audio,
                   DataFolder = options.DataFolder,
                   AssetsFolder = Path.Combine(AppContext.BaseDirectory, "Assets"),
               }))
        {
            runtime.Scenes.Register(WalletScene.Name, r => WalletScene.Build(r, client, options.User, TimeProvider.System));
            runtime.Scenes.LoadScene(WalletScene.Name);
            window.Run(runtime, new RunOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath });
        }

        return 0;
    }
}
