namespace Orvane.Storage;

/// <summary>One sponsor of the loading screen and its banners.</summary>
public sealed record SponsorLoadingData(string name, IReadOnlyList<SponsorBannerData> loadingBanners);
