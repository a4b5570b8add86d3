namespace Orvane.Claim;

using Orvane.Core;

/// <summary>Shared rules of the wallet models.</summary>
public static partial class WalletUtility
{
    /// <summary>Where a wallet is offered. This build runs as Android: checks test the <see cref="Android"/> bit.</summary>
    [Flags]
    public enum Platform
    {
        None = 0,
        Ios = 1,
        Android = 2,
        All = 3,
    }

    /// <summary>
    /// The platforms named in a comma-separated text: both "ios" and "android" → All, "ios" →
    /// Ios, anything else → Android. Substrings of the whole text count, case-sensitive, so ""
    /// and "&lt;null&gt;" give Android.
    /// </summary>
    public static Platform ExtractPlatforms(string text)
    {
        var platforms = text ?? "";
        var ios = platforms.Contains("ios", StringComparison.Ordinal);
        if (ios && platforms.Contains("android", StringComparison.Ordinal))
            return Platform.All;
        return ios ? Platform.Ios : Platform.Android;
    }

    /// <summary>The three cash-out methods.</summary>
    public static class WalletType
    {
        /// <summary>The payout service creates an LNURL-withdraw that the wallet app opens.</summary>
        public const string Lnurl = "lnurl";

        /// <summary>The player types a Lightning address.</summary>
        public const string LnAddress = "lnaddress";

        /// <summary>The player pastes a Lightning invoice.</summary>
        public const string LnInvoice = "lninvoice";
    }

    /// <summary>The upper-cased items of a comma-separated list of countries or regions (trimmed, blanks left out); none or "" gives an empty list.</summary>
    public static List<string> ExtractLocations(string? text) =>
        [.. StringUtility.SplitList(text).Select(item => item.ToUpperInvariant())];
}
