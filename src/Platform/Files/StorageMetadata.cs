namespace Orvane.Platform.Files;

/// <summary>What the file storage reports about an object. <see cref="Md5Hash"/> is the text the storage gives (base64 of the digest).</summary>
public sealed record StorageMetadata(string Bucket, string Path, long SizeBytes, string Md5Hash, string ContentType, DateTime UpdatedTime)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}
