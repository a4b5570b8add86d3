namespace Orvane.Server.Storage;

/// <summary>
/// The server's data folder is private to the user that runs it: the folder and every folder
/// below it 0700, every file 0600, each created so from the start. A folder left readable by an
/// older run is tightened when the server starts: the folder and the entries the server keeps in
/// it, nothing else (the folder may be one the operator also uses for other things).
/// </summary>
public static class DataFolder
{
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the data folder owner-only, or makes an existing one and the server's own entries in it owner-only.</summary>
    public static void Prepare(string folder, IEnumerable<string> ownEntries)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            return;
        }

        File.SetUnixFileMode(folder, OwnerOnlyFolder);
        foreach (var name in ownEntries)
        {
            var entry = Path.Combine(folder, name);
            if (Directory.Exists(entry))
                File.SetUnixFileMode(entry, OwnerOnlyFolder);
            else if (File.Exists(entry))
                File.SetUnixFileMode(entry, OwnerOnlyFile);
        }
    }

    /// <summary>Creates a folder and any missing parents, each owner-only.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return;
        }

        // one at a time: the mode given to CreateDirectory applies to the last folder only
        if (Path.GetDirectoryName(Path.GetFullPath(folder)) is { } parent)
            CreateFolder(parent);
        Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }

    /// <summary>Creates an empty file owner-only when it does not exist yet (so that what opens it later keeps that mode).</summary>
    public static void EnsureFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnlyFile;
        using var _ = new FileStream(path, options);
    }
}
