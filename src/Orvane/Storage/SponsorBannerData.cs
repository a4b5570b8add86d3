namespace Orvane.Storage;

/// <summary>One loading banner of a sponsor: the image's key (its local file name) and its path in the storage bucket.</summary>
public sealed record SponsorBannerData(string type, string imageUrl);
