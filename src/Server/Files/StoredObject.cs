namespace Orvane.Server.Files;

/// <summary>An object's metadata as the storage reports it. <see cref="Md5Hash"/> is the base64 of the MD5 digest.</summary>
public sealed record StoredObject(string Bucket, string Name, long Size, string Md5Hash, string ContentType, DateTimeOffset Updated);
