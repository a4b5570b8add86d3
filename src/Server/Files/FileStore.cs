/*
 * Keeps an object's bytes on disk and its metadata in a SQLite row, and holds the two in step with
 * one lock. WriteAsync streams the body to a temporary file outside the lock, hashing and counting
 * as it goes, then takes the lock to swap the file in and upsert the row. Open and Delete take the
 * same lock, so they don't see a swap half done. Public methods validate names through Check
 * before a path is built from them.
 */
using System.Security.Cryptography;
using Orvane.Server.Storage;

namespace Orvane.Server.Files;

/// <summary>
/// File storage of the local server: each bucket a folder under the data folder's "storage",
/// each object a file at its name inside it; metadata in SQLite. A write lands in a temporary
/// file first and replaces the object only when complete.
/// </summary>
public sealed class FileStore
{
    public const string FolderName = "storage";

    /// <summary>
    /// The (bucket, name) primary key is what WriteAsync's ON CONFLICT clause relies on to turn an
    /// overwrite into an update.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS storage_objects (
            bucket TEXT NOT NULL,
            name TEXT NOT NULL,
            size INTEGER NOT NULL,
            md5 TEXT NOT NULL,
            content_type TEXT NOT NULL,
            updated_ms INTEGER NOT NULL,
            PRIMARY KEY (bucket, name)
        );
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly string _root;
    /// <summary>
    /// Guards the pairing of file and row. It is held for short steps and not while an upload is
    /// being received, so a slow client does not block others.
    /// </summary>
    private readonly Lock _gate = new();

    public FileStore(ServerOptions options, SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _root = Path.GetFullPath(Path.Combine(options.DataFolder, FolderName));
        DataFolder.CreateFolder(_root);
        _store.EnsureSchema(Schema);
    }

    /// <summary>
    /// Reads the row alone, without the lock or a look at the disk; null means no row. An invalid
    /// name throws ArgumentException.
    /// </summary>
    public StoredObject? GetMetadata(string bucket, string name)
    {
        Check(bucket, name);
        return _store.Query("SELECT size, md5, content_type, updated_ms FROM storage_objects WHERE bucket = $b AND name = $n",
            reader => new StoredObject(bucket, name, reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))),
            ("$b", bucket), ("$n", name)).FirstOrDefault();
    }

    /// <summary>Opens the object's bytes for reading; null when it does not exist.</summary>
    public (StoredObject Metadata, Stream Content)? Open(string bucket, string name)
    {
        lock (_gate)
        {
            var metadata = GetMetadata(bucket, name);
            if (metadata is null)
                return null;
            var file = FilePath(bucket, name);
            // A row whose file is gone counts as a missing object rather than an error.
            if (!File.Exists(file))
                return null;
            // The caller owns and must dispose this stream, which outlives the lock. Sharing
            // Delete lets a later write or deletion proceed on Windows while a reader still holds
            // the file open.
            return (metadata, new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete));
        }
    }

    public async Task<StoredObject> WriteAsync(string bucket, string name, Stream content, string contentType, long maxBytes, CancellationToken cancellationToken)
    {
        Check(bucket, name);
        var file = FilePath(bucket, name);
        // Checked before the folders are created and the body is read, so a clashing name fails
        // early and leaves no new folders.
        CheckNoClash(bucket, name, file);
        DataFolder.CreateFolder(Path.GetDirectoryName(file)!);
        var temp = AtomicFile.TempPathFor(file);
        long size = 0;
        string md5;
        try
        {
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            await using (var output = AtomicFile.CreateTemp(temp, asynchronous: true))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await content.ReadAsync(buffer, cancellationToken)) > 0)
                {
                    // Counted before the chunk is written, so the temporary file never grows past
                    // the limit. With maxBytes 100000, reads of 81920 and 18080 reach exactly
                    // 100000 and pass; one more byte throws.
                    size += read;
                    if (size > maxBytes)
                        throw new ObjectTooLargeException(maxBytes);
                    hash.AppendData(buffer, 0, read);
                    await output.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
                }

                md5 = Convert.ToBase64String(hash.GetHashAndReset());
                // Forces the bytes to disk before the swap below, so the object's name does not
                // come to point at content still in the system's cache.
                output.Flush(flushToDisk: true);
            }

            var updated = _clock.GetUtcNow();
            lock (_gate)
            {
                // Checked again because the tree may have changed while the body arrived: a
                // parallel write of "a/b" creates folder "a", after which an upload named "a" must
                // fail.
                CheckNoClash(bucket, name, file);
                AtomicFile.Replace(temp, file);
                _store.Execute("""
                    INSERT INTO storage_objects (bucket, name, size, md5, content_type, updated_ms) VALUES ($b, $n, $s, $m, $c, $u)
                    ON CONFLICT(bucket, name) DO UPDATE SET size = excluded.size, md5 = excluded.md5,
                        content_type = excluded.content_type, updated_ms = excluded.updated_ms
                    """,
                    ("$b", bucket), ("$n", name), ("$s", size), ("$m", md5), ("$c", contentType), ("$u", updated.ToUnixTimeMilliseconds()));
            }

            // Rounded to whole milliseconds, as the row stores it, so the result equals what
            // GetMetadata reads back later.
            return new StoredObject(bucket, name, size, md5, contentType, DateTimeOffset.FromUnixTimeMilliseconds(updated.ToUnixTimeMilliseconds()));
        }
        finally
        {
            // Removes what a cancelled, oversized or otherwise failed write left behind.
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    public bool Delete(string bucket, string name)
    {
        Check(bucket, name);
        lock (_gate)
        {
            var removed = _store.Execute("DELETE FROM storage_objects WHERE bucket = $b AND name = $n", ("$b", bucket), ("$n", name));
            var file = FilePath(bucket, name);
            if (File.Exists(file))
                File.Delete(file);
            // The answer depends on the row, though a file without a row is deleted too.
            return removed > 0;
        }
    }

    /// <summary>Objects and folders share the bucket's tree: "a" and "a/b" cannot both be stored.</summary>
    private void CheckNoClash(string bucket, string name, string file)
    {
        if (Directory.Exists(file))
            throw new ObjectNameConflictException($"\"{name}\" names a folder of other objects in bucket \"{bucket}\"");
        var bucketRoot = Path.Combine(_root, bucket);
        // Climbs from the parent folder to just below the bucket's folder, where the length test
        // stops it. For "a/b/c" it tests "a/b" and then "a"; a file at either place is an object
        // blocking the path.
        for (var folder = Path.GetDirectoryName(file); folder is not null && folder.Length > bucketRoot.Length; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder))
                throw new ObjectNameConflictException($"\"{name}\" lies below the object \"{Path.GetRelativePath(bucketRoot, folder).Replace('\\', '/')}\" in bucket \"{bucket}\"");
        }
    }

    private static void Check(string bucket, string name)
    {
        if (!ObjectName.IsValidBucket(bucket, out var problem) || !ObjectName.IsValidObject(name, out problem))
            throw new ArgumentException(problem);
    }

    private string FilePath(string bucket, string name)
    {
        // The trailing separator matters to the prefix test below: without it, a path in bucket
        // "img2" would pass as being inside "img".
        var bucketFolder = Path.GetFullPath(Path.Combine(_root, bucket)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(bucketFolder, name.Replace('/', Path.DirectorySeparatorChar)));
        // names are checked already; this is the last line should a check ever miss something
        if (!full.StartsWith(bucketFolder, StringComparison.Ordinal))
            throw new ArgumentException("The object name leaves its bucket");
        return full;
    }
}
