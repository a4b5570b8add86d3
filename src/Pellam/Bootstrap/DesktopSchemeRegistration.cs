using System.Text;
using System.Text.RegularExpressions;

namespace Pellam.Bootstrap;

/// <summary>
/// Makes the desktop hand the app's own links to the app, as a phone does for an app's link
/// scheme: on Linux a desktop entry whose command is <c>Pellam --link %u</c> and the scheme's
/// default handler in the user's mimeapps.list, both in the user's own folders (nothing
/// system-wide). Done at start when missing or stale; other handlers in the list stay as they are.
/// </summary>
public static partial class DesktopSchemeRegistration
{
    public const string DesktopFileName = "pellam-links.desktop";

    /// <summary>The folders of the current user: XDG_DATA_HOME (~/.local/share) and XDG_CONFIG_HOME (~/.config).</summary>
    public static (string DataHome, string ConfigHome) UserFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        static string? Set(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } value && Path.IsPathRooted(value) ? value : null;
        return (Set("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), Set("XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"));
    }

    /// <summary>The command that starts this app: the app's executable, or the dotnet host and the app's assembly.</summary>
    public static IReadOnlyList<string> LaunchCommand()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("The app's executable is not known");
        var name = Path.GetFileNameWithoutExtension(process);
        return name.Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? [process, typeof(DesktopSchemeRegistration).Assembly.Location]
            : [process];
    }

    /// <summary>
    /// Registers <paramref name="command"/> + "--link %u" for links of <paramref name="scheme"/>;
    /// false when everything was in place already. Fails with <see cref="ArgumentException"/> for a
    /// scheme or command that a desktop entry cannot carry.
    /// </summary>
    public static bool EnsureRegistered(string scheme, IReadOnlyList<string> command, string dataHome, string configHome)
    {
        if (!SchemePattern().IsMatch(scheme ?? ""))
            throw new ArgumentException("Not a link scheme: it must be a letter followed by letters, digits, '+', '-' or '.'", nameof(scheme));
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count == 0 || command.Any(part => string.IsNullOrEmpty(part) || part.Any(char.IsControl)))
            throw new ArgumentException("The command needs a program, and no part may be empty or hold control characters", nameof(command));

        var changed = false;
        var entryPath = Path.Combine(dataHome, "applications", DesktopFileName);
        var entry = DesktopEntry(scheme!, command);
        if (!File.Exists(entryPath) || File.ReadAllText(entryPath) != entry)
        {
            Replace(entryPath, entry);
            changed = true;
        }

        var listPath = Path.Combine(configHome, "mimeapps.list");
        var list = File.Exists(listPath) ? File.ReadAllText(listPath) : null;
        var updated = WithDefaultHandler(list, "x-scheme-handler/" + scheme!.ToLowerInvariant(), DesktopFileName);
        if (updated != list)
        {
            Replace(listPath, updated);
            changed = true;
        }

        return changed;
    }

    /// <summary>The desktop entry: hidden from menus, its Exec line quoted by the desktop entry rules.</summary>
    internal static string DesktopEntry(string scheme, IReadOnlyList<string> command) =>
        "[Desktop Entry]\n"
        + "Type=Application\n"
        + "Name=Pellam\n"
        + "Comment=Opens Pellam's own links\n"
        + "Exec=" + string.Join(' ', command.Select(ExecArgument)) + " --link %u\n"
        + "Terminal=false\n"
        + "NoDisplay=true\n"
        + "MimeType=x-scheme-handler/" + scheme.ToLowerInvariant() + ";\n";

    /// <summary><paramref name="list"/> with <paramref name="key"/> set to <paramref name="desktopFile"/> under [Default Applications]; every other line kept.</summary>
    internal static string WithDefaultHandler(string? list, string key, string desktopFile)
    {
        var lines = (list ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0)
            lines.RemoveAt(lines.Count - 1);
        var wanted = key + "=" + desktopFile;
        var section = lines.FindIndex(l => l.Trim() == "[Default Applications]");
        if (section < 0)
        {
            if (lines.Count > 0)
                lines.Add("");
            lines.Add("[Default Applications]");
            lines.Add(wanted);
        }
        else
        {
            var end = lines.FindIndex(section + 1, l => l.TrimStart().StartsWith('['));
            if (end < 0)
                end = lines.Count;
            var existing = lines.FindIndex(section + 1, end - section - 1, l => l.Split('=', 2)[0].Trim() == key);
            if (existing >= 0)
                lines[existing] = wanted;
            else
                lines.Insert(section + 1, wanted);
        }

        return string.Join('\n', lines) + "\n";
    }

    // Desktop entry rules: an argument with reserved characters is double-quoted, with " ` $ \
    // escaped by a backslash; the value's own escaping then doubles every backslash; % is doubled.
    private static string ExecArgument(string argument)
    {
        var text = argument.Replace("%", "%%", StringComparison.Ordinal);
        if (text.IndexOfAny(Reserved) < 0)
            return text;
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '`' or '$' or '\\')
                quoted.Append('\\');
            quoted.Append(c);
        }

        return quoted.Append('"').ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    private static readonly char[] Reserved = [' ', '\t', '"', '\'', '\\', '>', '<', '~', '|', '&', ';', '$', '*', '?', '#', '(', ')', '`'];

    private static void Replace(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*$")]
    private static partial Regex SchemePattern();
}
