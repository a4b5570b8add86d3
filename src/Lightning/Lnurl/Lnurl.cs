using System.Text;

namespace Orvane.Lightning.Lnurl;

/// <summary>
/// LNURL texts: a URL as UTF-8, bech32-encoded under "lnurl", without the length limit, all upper
/// or all lower case. Decoding also takes a leading "lightning:" and checks the URL as a wallet
/// must: https, or http to an onion host.
/// </summary>
public static class Lnurl
{
    public const string Hrp = "lnurl";

    /// <summary>The longest LNURL text read; a URL of a few kilobytes is already far beyond any real one.</summary>
    public const int MaxLength = 4096;

    /// <summary>The upper-case form (letters and digits only), as QR codes and deep links carry it.</summary>
    public static string Encode(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri)
            throw new ArgumentException("An LNURL encodes an absolute URL", nameof(url));
        return Bech32.Encode(Hrp, Bech32.ToFiveBit(Encoding.UTF8.GetBytes(url.AbsoluteUri))).ToUpperInvariant();
    }

    /// <summary>
    /// The URL inside an LNURL text. <paramref name="allowLoopbackHttp"/> is the development
    /// exception for a service on this machine (http://127.0.0.1, ::1, localhost); nothing else
    /// plain-http is accepted but onion hosts.
    /// </summary>
    public static Uri Decode(string text, bool allowLoopbackHttp = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bare = text.Trim();
        if (bare.StartsWith("lightning:", StringComparison.OrdinalIgnoreCase))
            bare = bare["lightning:".Length..];
        var data = Bech32.Decode(bare, MaxLength);
        if (data.Hrp != Hrp)
            throw new LnurlException("Not an LNURL");
        string urlText;
        try
        {
            urlText = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bech32.FromFiveBit(data.Values));
        }
        catch (Exception e) when (e is DecoderFallbackException or Bech32Exception)
        {
            throw new LnurlException("The LNURL does not hold a UTF-8 URL");
        }

        if (urlText.Any(char.IsControl) || urlText.Any(char.IsWhiteSpace)
            || !Uri.TryCreate(urlText, UriKind.Absolute, out var url) || string.IsNullOrEmpty(url.Host) || url.UserInfo.Length > 0)
            throw new LnurlException("The LNURL does not hold an absolute URL");
        var secure = url.Scheme == Uri.UriSchemeHttps
            || (url.Scheme == Uri.UriSchemeHttp && (url.Host.EndsWith(".onion", StringComparison.OrdinalIgnoreCase) || (allowLoopbackHttp && url.IsLoopback)));
        if (!secure)
            throw new LnurlException("An LNURL must be https (or http to an onion host)");
        return url;
    }

    public static bool TryDecode(string text, out Uri? url, bool allowLoopbackHttp = false)
    {
        try
        {
            url = Decode(text, allowLoopbackHttp);
            return true;
        }
        catch (FormatException)
        {
            url = null;
            return false;
        }
    }
}
