using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Orvane.Wire;

namespace Orvane.Platform.Native;

/// <summary>
/// The secret that names this desktop "device" to the local server's device relay. Every app on
/// the desktop (the game and the stand-in wallet) sends it as <see cref="HeaderName"/>, so a link
/// one of them hands over reaches only the apps of the same desktop, also when several desktops
/// share one server. It is kept, readable by the user only, in the user's local data folder (not
/// an app's own folder, so that the apps share it) and made once by whichever app needs it first.
/// </summary>
public static partial class DesktopDeviceKey
{
    public const string HeaderName = "X-Device-Key";
    public const string FileName = "device.key";

    /// <summary>The file the apps of this user share: <c>Orvane/device.key</c> in the local application data folder.</summary>
    public static string DefaultFile()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "Orvane", FileName);
    }

    /// <summary>The key in <paramref name="file"/>, made there first when missing (or unreadable as a key).</summary>
    public static string LoadOrCreate(string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (Read(full) is { } key)
            return key;
        var fresh = Base64Url.Encode(RandomNumberGenerator.GetBytes(32));
        var temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
            stream.Write(Encoding.ASCII.GetBytes(fresh));
        try
        {
            // a broken file is replaced; a good one another app made meanwhile wins
            File.Move(temporary, full, overwrite: File.Exists(full) && Read(full) is null);
            return fresh;
        }
        catch (IOException) when (Read(full) is { } theirs)
        {
            File.Delete(temporary);
            return theirs;
        }
    }

    private static string? Read(string file)
    {
        try
        {
            var text = File.ReadAllText(file, Encoding.ASCII).Trim();
            if (!KeyPattern().IsMatch(text))
                return null;
            // a key others could read names this device to them too: keep it the user's alone
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return text;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{32,128}$")]
    private static partial Regex KeyPattern();
}
