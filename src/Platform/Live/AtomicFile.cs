namespace Orvane.Platform.Live;

/// <summary>Files of a stand-in's data folder, replaced whole: written to a temporary file and moved over the old one.</summary>
internal static class AtomicFile
{
    public static void WriteAllText(string path, string text, bool secret = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        if (secret && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }

    public static string? ReadAllTextOrNull(string path) => File.Exists(path) ? File.ReadAllText(path) : null;
}
