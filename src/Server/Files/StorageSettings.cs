namespace Orvane.Server.Files;

/// <summary>Settings of the file storage (section "Storage").</summary>
public sealed class StorageSettings
{
    /// <summary>The largest file an admin may upload, in bytes.</summary>
    public long MaxUploadBytes { get; set; } = FileEndpoints.DefaultMaxUploadBytes;
}
