using Orvane.Server.FakeLightning;

namespace Orvane.Server.Payouts;

/// <summary>Settings of the payout service (sections "Payout" and "Wallet"); each has a code default.</summary>
public sealed class PayoutSettings
{
    public const string ModeAuto = "auto";
    public const string ModeManual = "manual";
    public const string WalletModeApp = "app";
    public const string WalletModeAuto = "auto";

    /// <summary>"auto": accepted payouts settle on their own after <see cref="SettleDelay"/>; "manual": only the admin action settles.</summary>
    public string Mode { get; init; } = ModeAuto;

    public TimeSpan SettleDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long an LNURL-withdraw's <c>k1</c> can be claimed.</summary>
    public TimeSpan K1Lifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>A transaction still pending after this long fails.</summary>
    public TimeSpan StuckAfter { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>"app": links go to the stand-in wallet window; "auto": the server claims LNURL-withdraws itself.</summary>
    public string WalletMode { get; init; } = WalletModeApp;

    /// <summary>The fake-network account that claims in wallet mode "auto".</summary>
    public string AutoWalletUser { get; init; } = "alice";

    public string AutoWalletDomain { get; init; } = FakeLightningSettings.DefaultDomain;

    public static PayoutSettings From(IConfiguration configuration)
    {
        var defaults = new PayoutSettings();
        return new PayoutSettings
        {
            Mode = configuration["Payout:Mode"] is ModeManual ? ModeManual : ModeAuto,
            SettleDelay = Seconds(configuration["Payout:SettleDelaySeconds"]) ?? defaults.SettleDelay,
            K1Lifetime = Seconds(configuration["Payout:K1LifetimeSeconds"]) ?? defaults.K1Lifetime,
            StuckAfter = Seconds(configuration["Payout:StuckAfterSeconds"]) ?? defaults.StuckAfter,
            WalletMode = configuration["Wallet:Mode"] is WalletModeAuto ? WalletModeAuto : WalletModeApp,
            AutoWalletUser = configuration["Wallet:AutoAccount"] is { Length: > 0 } user ? user : defaults.AutoWalletUser,
            AutoWalletDomain = configuration["Wallet:AutoDomain"] is { Length: > 0 } domain ? domain.ToLowerInvariant() : defaults.AutoWalletDomain,
        };
    }

    private static TimeSpan? Seconds(string? text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? TimeSpan.FromSeconds(s)
            : null;
}
