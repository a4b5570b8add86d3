namespace Orvane.Server.Geo;

/// <summary>Settings of the location lookup (section "Geo"): the place it answers for everyone without an override.</summary>
public sealed class GeoSettings
{
    public GeoPlace Default { get; set; } = new();

    /// <summary>One place as the lookup answers it.</summary>
    public sealed class GeoPlace
    {
        public string Continent { get; set; } = "North America";

        public string ContinentCode { get; set; } = "NA";

        public string Country { get; set; } = "United States";

        public string CountryCode { get; set; } = "US";

        public string Region { get; set; } = "CA";

        public string RegionName { get; set; } = "California";
    }
}
