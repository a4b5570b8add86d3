namespace Orvane.Claim;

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
}
