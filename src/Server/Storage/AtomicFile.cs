using System.Text;

namespace Orvane.Server.Storage;

/// <summary>
/// The server's one way of replacing a file whole: the bytes go to a temporary file beside it,
/// are flushed to disk, and the temporary file is then renamed over the old one, so a reader or
/// a crash sees the old file or the new one, never a part. A secret file is created owner-only
/// (0600) from the start: it never exists with looser permissions, not even for an instant.
/// </summary>
public static class AtomicFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAllText(string path, string text, bool secret = false) =>
        Write(path, stream => stream.Write(Encoding.UTF8.GetBytes(text)), secret);

    public static void Write(string path, Action<Stream> write, bool secret = false)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var stream = CreateTemp(temp, secret))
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

    /// <summary>A fresh temporary path in the folder of <paramref name="path"/> (hidden, unique).</summary>
    public static string TempPathFor(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");

    /// <summary>Creates a temporary file that must not exist yet; owner-only from the start when <paramref name="secret"/>.</summary>
    public static FileStream CreateTemp(string temp, bool secret, bool asynchronous = false)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Options = asynchronous ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (secret && !OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        return new FileStream(temp, options);
    }

    /// <summary>Renames a complete, flushed temporary file over <paramref name="path"/>.</summary>
    public static void Replace(string temp, string path) => File.Move(temp, path, overwrite: true);
}
