/*
 * Turns the command line into the wallet's start-up settings, of which only --server is required.
 * TryParse reads pairs of option and value, lets a repeated option replace the earlier one, and
 * stops at the first it cannot take, leaving the reason in error and options null.
 */
using System.Globalization;
using Orvane.Lightning.Lnurl;

namespace StandInWallet.Logic;

/// <summary>The wallet's command line.</summary>
public sealed record WalletOptions(Uri Server, string User, string DataFolder, int? Frames, string? ScreenshotPath)
{
    public static bool TryParse(string[] args, out WalletOptions options, out string error)
    {
        Uri? server = null;
        var user = "alice";
        string? data = null, screenshot = null;
        int? frames = null;
        options = null!;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; no case accepts null, so the option ends
            // in default as incomplete.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--server" when value is not null && Uri.TryCreate(value.EndsWith('/') ? value : value + "/", UriKind.Absolute, out var url) && url.IsLoopback:
                    server = url;
                    break;
                case "--user" when value is not null && LightningAddress.TryParse(value + "@wallet.localhost", out _):
                    user = value;
                    break;
                case "--data" when value is not null:
                    data = value;
                    break;
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    break;
                case "--screenshot" when value is not null:
                    screenshot = value;
                    break;
                default:
                    error = $"Unknown or incomplete option: {args[i]}";
                    return false;
            }

            // Steps over the value just used; the loop's own increment then reaches the next
            // option.
            i++;
        }

        if (server is null)
        {
            error = "--server names the local server (http://127.0.0.1:PORT/)";
            return false;
        }

        // The temporary folder stands in when the platform names none. The user is part of the
        // default folder, so two users keep separate installations and keys.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        options = new WalletOptions(server, user, data ?? Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "Pellam", "wallet-" + user), frames, screenshot);
        error = "";
        return true;
    }
}
