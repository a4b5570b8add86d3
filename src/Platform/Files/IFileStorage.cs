namespace Orvane.Platform.Files;

/// <summary>
/// The hosted file storage, read side. Results resume on the caller's synchronisation context.
/// Failures are <see cref="Backend.BackendException"/>s: NotFound for a missing object (code
/// "object_not_found"), TooLarge when an object is bigger than the allowed download size
/// (code "download_size_exceeded"), Network when the storage cannot be reached.
/// </summary>
public interface IFileStorage
{
    /// <summary>The root of a bucket, named plainly or as "gs://name".</summary>
    StorageReference Root(string bucket);

    /// <summary>The object's download address; fails for a missing object.</summary>
    Task<Uri> GetDownloadUrlAsync(StorageReference reference);

    /// <summary>The object's bytes; fails without downloading them when it has more than <paramref name="maxDownloadSizeBytes"/>.</summary>
    Task<byte[]> GetBytesAsync(StorageReference reference, long maxDownloadSizeBytes);

    Task<StorageMetadata> GetMetadataAsync(StorageReference reference);
}
