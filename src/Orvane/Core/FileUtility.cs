namespace Orvane.Core;

using System.Text;
using Engine.IO;

/// <summary>
/// File operations of the device caches. Paths are full paths under the app's data folder. Any
/// input/output error fails the returned task; a missing file is no error for the readers (null)
/// nor for <see cref="DeleteFile"/>. Writes replace the file atomically, so a crash mid-write
/// leaves the previous content, never half of the new one. Serialising access to one file is
/// the caller's business.
/// </summary>
public static class FileUtility
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static bool FileExists(string path) => File.Exists(path);

    public static void CheckAndCreateDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>The regular files directly in the directory, as full paths; fails when it is missing.</summary>
    public static List<string> DirectoryFileList(string path) => [.. Directory.GetFiles(path).Select(Path.GetFullPath)];

    /// <summary>The whole file as UTF-8 text, or null when there is no file.</summary>
    public static async Task<string?> ReadTextFromFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var reader = new StreamReader(path, Utf8NoBom, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync();
    }

    /// <summary>The whole file, or null when there is no file. Others may read it meanwhile.</summary>
    public static async Task<byte[]?> ReadBytesFromFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        var bytes = new byte[stream.Length];
        await stream.ReadExactlyAsync(bytes);
        return bytes;
    }

    /// <summary>Replaces the file with the text as UTF-8 without a byte-order mark; creates the folder when missing.</summary>
    public static Task WriteTextToFile(string path, string text) => AtomicFile.WriteAllBytesAsync(path, Utf8NoBom.GetBytes(text ?? string.Empty));

    /// <summary>Replaces the file with the bytes; creates the folder when missing.</summary>
    public static Task WriteBytesToFile(string path, byte[] bytes) => AtomicFile.WriteAllBytesAsync(path, bytes ?? throw new ArgumentNullException(nameof(bytes)));

    /// <summary>Deletes the file on a worker; completes at once when there is none.</summary>
    public static Task DeleteFile(string path) => File.Exists(path) ? Task.Run(() => File.Delete(path)) : Task.CompletedTask;
}
