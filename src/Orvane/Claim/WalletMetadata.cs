namespace Orvane.Claim;

/// <summary>What one cash-out method needs of a wallet.</summary>
public abstract class WalletMetadata
{
    /// <summary>"lnurl", "lnaddress" or "lninvoice".</summary>
    public abstract string WalletType { get; }

    /// <summary>Whether the wallet app must be opened by its link for this method.</summary>
    public abstract bool RequiresUrlScheme { get; }

    /// <summary>The Android entry of a platform → text map; "" when there is none.</summary>
    public static string PlatformString(IReadOnlyDictionary<string, string?> byPlatform)
    {
        ArgumentNullException.ThrowIfNull(byPlatform);
        return byPlatform.TryGetValue("android", out var text) && text is not null ? text : "";
    }

    internal static string PlatformString(Core.Data.DataObject? byPlatform) =>
        byPlatform is null ? "" : Core.Data.ReportedRead.OrDefault(() => byPlatform.OptionalString("android") ?? "", "");
}
