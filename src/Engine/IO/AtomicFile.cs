using System.Text;

namespace Engine.IO;

/// <summary>
/// Files replaced whole. The new content goes to a fresh temporary file beside the target, is
/// flushed to disk and then moved over the old file, so a crash leaves the old content or the new
/// one, never half of either. A file that holds a secret is created readable and writable by this
/// user only from its first byte (on Unix; on Windows the data folder's own access rules hold), and
/// since the move replaces the old file, its permissions never stay looser than that either.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces the file with what <paramref name="write"/> writes; creates the folder when missing.</summary>
    public static void Write(string path, Action<Stream> write, bool secret = false)
    {
        ArgumentNullException.ThrowIfNull(write);
        var (full, temp) = Prepare(path);
        try
        {
            using (var stream = new FileStream(temp, CreateOptions(secret, useAsync: false)))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Replaces the file with the bytes; creates the folder when missing.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, bool secret = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes), secret);
    }

    /// <summary>Replaces the file with the text as UTF-8 without a byte-order mark; creates the folder when missing.</summary>
    public static void WriteAllText(string path, string text, bool secret = false) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text ?? ""), secret);

    /// <summary>Replaces the file with the bytes, writing asynchronously; creates the folder when missing.</summary>
    public static async Task WriteAllBytesAsync(string path, ReadOnlyMemory<byte> bytes, bool secret = false, CancellationToken cancellationToken = default)
    {
        var (full, temp) = Prepare(path);
        try
        {
            await using (var stream = new FileStream(temp, CreateOptions(secret, useAsync: true)))
            {
                await stream.WriteAsync(bytes, cancellationToken);
                await stream.FlushAsync(cancellationToken);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Replaces the file with the text as UTF-8 without a byte-order mark, writing asynchronously.</summary>
    public static Task WriteAllTextAsync(string path, string text, bool secret = false, CancellationToken cancellationToken = default) =>
        WriteAllBytesAsync(path, Utf8NoBom.GetBytes(text ?? ""), secret, cancellationToken);

    /// <summary>The whole file as text, or null when there is no file.</summary>
    public static string? ReadAllTextOrNull(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    private static (string Full, string Temp) Prepare(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // a name of its own, so two writers of one file never share (or delete) each other's temporary file
        return (full, full + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    private static FileStreamOptions CreateOptions(bool secret, bool useAsync)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = useAsync ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (secret && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }
}
