using System.Text;

namespace Orvane.Server.Storage;

/// <summary>
/// The server's one way of replacing a file whole: the bytes go to a temporary file beside it,
/// are flushed to disk, and the temporary file is then renamed over the old one, so a reader or
/// a crash sees the old file or the new one, never a part. Every file of the data folder is
/// private, secrets among them, so the file is created owner-only (0600) from the start: it never
/// exists with looser permissions, not even for an instant.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) =>
        Write(path, stream => stream.Write(Encoding.UTF8.GetBytes(text)));

    public static void Write(string path, Action<Stream> write)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var stream = CreateTemp(temp))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            Replace(temp, path);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>A fresh temporary path in the folder of <paramref name="path"/> (hidden, unique, short whatever the name's length).</summary>
    public static string TempPathFor(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Guid.NewGuid().ToString("N") + ".tmp");

    /// <summary>Creates a temporary file that must not exist yet, owner-only from the start.</summary>
    public static FileStream CreateTemp(string temp, bool asynchronous = false)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Options = asynchronous ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = DataFolder.OwnerOnlyFile;
        return new FileStream(temp, options);
    }

    /// <summary>Renames a complete, flushed temporary file over <paramref name="path"/>.</summary>
    public static void Replace(string temp, string path) => File.Move(temp, path, overwrite: true);
}
