using System.Text.Json.Nodes;

namespace Orvane.Storage;

/// <summary>The sponsor description: how long the sponsor shows and its sponsors' banners.</summary>
public sealed record RemoteLoadingData(long viewDuration, IReadOnlyList<SponsorLoadingData> sponsors)
{
    /// <summary>
    /// Reads a description. <paramref name="gathered"/> receives each banner as it is read, so the
    /// banners before an error are kept by the caller; a missing array or a wrong type throws.
    /// </summary>
    public static RemoteLoadingData Parse(string json, Action<SponsorBannerData>? gathered = null)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("The sponsor description is not an object");
        var viewDuration = root["viewDuration"]?.GetValue<long>() ?? 0;
        var sponsors = new List<SponsorLoadingData>();
        foreach (var sponsorNode in root["sponsors"] as JsonArray ?? throw new FormatException("The sponsor description has no sponsors array"))
        {
            var sponsor = sponsorNode as JsonObject ?? throw new FormatException("A sponsor is not an object");
            var banners = new List<SponsorBannerData>();
            foreach (var bannerNode in sponsor["loadingBanners"] as JsonArray ?? throw new FormatException("A sponsor has no loadingBanners array"))
            {
                var banner = bannerNode as JsonObject ?? throw new FormatException("A banner is not an object");
                var data = new SponsorBannerData(banner["type"]?.GetValue<string>() ?? "", banner["imageUrl"]?.GetValue<string>() ?? "");
                banners.Add(data);
                gathered?.Invoke(data);
            }
            sponsors.Add(new SponsorLoadingData(sponsor["name"]?.GetValue<string>() ?? "", banners));
        }
        return new RemoteLoadingData(viewDuration, sponsors);
    }
}
