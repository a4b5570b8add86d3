namespace Orvane.Server.FakeLightning;

/// <summary>Settings of the fake network (configuration section "FakeLightning").</summary>
public sealed class FakeLightningSettings
{
    public const string DefaultDomain = "wallet.localhost";

    /// <summary>Domains whose Lightning addresses resolve on this machine; comma-separated in configuration.</summary>
    public IReadOnlyList<string> Domains { get; init; } = [DefaultDomain];

    public static FakeLightningSettings From(IConfiguration configuration)
    {
        var domains = configuration["FakeLightning:Domains"];
        return string.IsNullOrWhiteSpace(domains)
            ? new FakeLightningSettings()
            : new FakeLightningSettings
            {
                Domains = domains.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                    .Select(d => d.ToLowerInvariant()).Distinct(StringComparer.Ordinal).ToList(),
            };
    }

    public bool Serves(string domain) => Domains.Contains(domain, StringComparer.Ordinal);
}
