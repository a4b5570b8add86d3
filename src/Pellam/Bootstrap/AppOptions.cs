using System.Globalization;

namespace Pellam.Bootstrap;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    public const string Usage = "usage: Pellam [--frames N] [--screenshot FILE] [--scene NAME] [--script FILE] [--seed N] [--fixed-step] [--notch PIXELS] [--open-terms] [--browser system|log] [--link URL] [--server URL | --port N] [--help]";

    /// <summary>The longest link the app takes from the command line or the hand-off.</summary>
    public const int MaxLinkLength = 4096;

    /// <summary>Run this many frames, then quit (null: until the player quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    public string Scene { get; init; } = AppScenes.Default;

    /// <summary>A file of scripted input (see the input script format of the window layer).</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The seed of the game's random source (null: a new seed each run), so that a scripted round repeats.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Every frame advances the engine's clock by exactly <see cref="FixedStepSeconds"/>, however long
    /// it took, so that a script's frames meet the game at the same moments on any machine.
    /// </summary>
    public bool FixedStep { get; init; }

    public const double FixedStepSeconds = 1.0 / 60;

    /// <summary>Logical pixels at the top that the screen reports as unsafe, as under a notch.</summary>
    public int NotchPixels { get; init; }

    public bool Help { get; init; }

    /// <summary>
    /// Once the game shows and the running draw is known, the arcade opens at that draw's terms panel
    /// through the entry object: the way a scripted walk reaches the arcade until Home, its way in, exists.
    /// </summary>
    public bool OpenTerms { get; init; }

    /// <summary>
    /// Links go to the system browser and the app registers its link scheme with the desktop
    /// (true, the default), or links are only logged and nothing is registered ("--browser log":
    /// test runs, machines without a desktop).
    /// </summary>
    public bool SystemBrowser { get; init; } = true;

    /// <summary>A link for the app, as the desktop passes it: handed to the running app, or the launch link of a new one.</summary>
    public string? Link { get; init; }

    /// <summary>A running standalone server to play against; none: the app starts its own inside its process.</summary>
    public Uri? Server { get; init; }

    /// <summary>The loopback port of the app's own server; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Reads the arguments; false with one line of <paramref name="error"/> when they are not understood.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail(out error, "--frames needs a whole number of frames, at least 1");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot)
                        return Fail(out error, "--screenshot needs a file name");
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene)
                        return Fail(out error, "--scene needs a scene name");
                    if (!AppScenes.Names.Contains(scene))
                        return Fail(out error, $"no scene named '{scene}' (scenes: {string.Join(", ", AppScenes.Names)})");
                    options = options with { Scene = scene };
                    break;
                case "--script":
                    if (Value() is not { Length: > 0 } script)
                        return Fail(out error, "--script needs a file name");
                    options = options with { ScriptPath = script };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        return Fail(out error, "--seed needs a whole number from 0 to 2147483647");
                    options = options with { Seed = seed };
                    break;
                case "--fixed-step":
                    options = options with { FixedStep = true };
                    break;
                case "--notch":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var notch) || notch > 300)
                        return Fail(out error, "--notch needs a number of pixels from 0 to 300");
                    options = options with { NotchPixels = notch };
                    break;
                case "--open-terms":
                    options = options with { OpenTerms = true };
                    break;
                case "--browser":
                    switch (Value())
                    {
                        case "system":
                            options = options with { SystemBrowser = true };
                            break;
                        case "log":
                            options = options with { SystemBrowser = false };
                            break;
                        default:
                            return Fail(out error, "--browser needs 'system' or 'log'");
                    }
                    break;
                case "--link":
                    if (Value() is not { Length: > 0 and <= MaxLinkLength } link || !Uri.TryCreate(link, UriKind.Absolute, out var parsed)
                        || parsed.Scheme is "file")
                        return Fail(out error, $"--link needs an absolute link of at most {MaxLinkLength} characters");
                    options = options with { Link = link };
                    break;
                case "--server":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out var server) || !IsServerAddress(server))
                        return Fail(out error, "--server needs the server's address, such as http://127.0.0.1:5000/ (https, or http on this machine)");
                    options = options with { Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/") };
                    break;
                case "--port":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        return Fail(out error, "--port needs a port number from 0 to 65535");
                    options = options with { Port = port };
                    break;
                default:
                    return Fail(out error, $"unknown option '{arg}'");
            }
        }
        if (options.Server is not null && options.Port != 0)
            return Fail(out error, "--port is the app's own server's; with --server the app starts none");
        return true;
    }

    // the same rule the SDK holds its REST services to: the bearer token never travels in the clear off this machine
    private static bool IsServerAddress(Uri uri) =>
        (uri.Scheme == "https" || uri.Scheme == "http" && uri.IsLoopback)
        && uri.UserInfo.Length == 0 && string.IsNullOrEmpty(uri.Query.TrimStart('?')) && uri.Fragment.Length == 0;

    private static bool Fail(out string error, string message)
    {
        error = "Pellam: " + message;
        return false;
    }
}
