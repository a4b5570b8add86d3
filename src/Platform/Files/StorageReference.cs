namespace Orvane.Platform.Files;

/// <summary>
/// A place in a bucket: the root ("") or an object path ("sponsors/banner.png"). Child paths
/// join with "/"; "." and ".." segments are refused, so a reference never leaves its bucket.
/// </summary>
public sealed class StorageReference : IEquatable<StorageReference>
{
    public StorageReference(IFileStorage storage, string bucket, string path)
    {
        Storage = storage;
        Bucket = bucket;
        Path = Normalize(path);
    }

    public IFileStorage Storage { get; }
    public string Bucket { get; }

    /// <summary>The object path inside the bucket; "" for the root.</summary>
    public string Path { get; }

    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public StorageReference Root => new(Storage, Bucket, "");

    public StorageReference? Parent => Path.Length == 0 ? null : new(Storage, Bucket, Path.Contains('/') ? Path[..Path.LastIndexOf('/')] : "");

    public StorageReference Child(string path) => new(Storage, Bucket, Path.Length == 0 ? path : Path + "/" + path);

    public Task<Uri> GetDownloadUrlAsync() => Storage.GetDownloadUrlAsync(this);

    public Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes) => Storage.GetBytesAsync(this, maxDownloadSizeBytes);

    public Task<StorageMetadata> GetMetadataAsync() => Storage.GetMetadataAsync(this);

    private static string Normalize(string path)
    {
        var segments = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s is "." or ".." || s.Any(c => char.IsControl(c) || c is '\\' or ':')))
            throw new ArgumentException($"Invalid storage path \"{path}\"", nameof(path));
        return string.Join('/', segments);
    }

    public bool Equals(StorageReference? other) => other is not null && Bucket == other.Bucket && Path == other.Path;
    public override bool Equals(object? obj) => Equals(obj as StorageReference);
    public override int GetHashCode() => HashCode.Combine(Bucket, Path);
    public override string ToString() => "gs://" + Bucket + "/" + Path;
}
