using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Platform.Auth.Providers;

/// <summary>OAuth 1.0a request signing with HMAC-SHA1: percent-encoding, signature base string, Authorization header.</summary>
public static class OAuth1
{
    /// <summary>RFC 3986 percent-encoding: all but unreserved characters, per UTF-8 byte, upper-case hex.</summary>
    public static string UrlEncode(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
                builder.Append((char)b);
            else
                builder.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }

        return builder.ToString();
    }

    /// <summary>
    /// The Base64 HMAC-SHA1 signature of a request: the parameters (without oauth_signature) and
    /// those of the URL's query, encoded and sorted, over the method and the URL without query.
    /// </summary>
    public static string Signature(string consumerSecret, string tokenSecret, string method, Uri url,
        IEnumerable<KeyValuePair<string, string>> parameters)
    {
        var pairs = parameters.Where(p => p.Key != "oauth_signature").Select(p => (Key: UrlEncode(p.Key), Value: UrlEncode(p.Value))).ToList();
        foreach (var piece in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = piece.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(eq < 0 ? piece : piece[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(piece[(eq + 1)..]);
            pairs.Add((UrlEncode(key), UrlEncode(value)));
        }
        pairs.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key) is var byKey && byKey != 0 ? byKey : string.CompareOrdinal(a.Value, b.Value));

        var baseUrl = url.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        var baseString = method.ToUpperInvariant() + "&" + UrlEncode(baseUrl) + "&" + UrlEncode(string.Join('&', pairs.Select(p => p.Key + "=" + p.Value)));
        var key2 = Encoding.UTF8.GetBytes(UrlEncode(consumerSecret) + "&" + UrlEncode(tokenSecret));
        return Convert.ToBase64String(HMACSHA1.HashData(key2, Encoding.UTF8.GetBytes(baseString)));
    }

    /// <summary>"OAuth " and the parameters in the given order, each as key="value", percent-encoded.</summary>
    public static string AuthorizationHeader(IEnumerable<KeyValuePair<string, string>> parameters) =>
        "OAuth " + string.Join(',', parameters.Select(p => UrlEncode(p.Key) + "=\"" + UrlEncode(p.Value) + "\""));

    /// <summary>A fresh nonce: 32 lower-case hex digits.</summary>
    public static string NewNonce() => Guid.NewGuid().ToString("N");

    /// <summary>Reads form text ("a=1&amp;b=2"), percent-decoding keys and values.</summary>
    public static Dictionary<string, string> ParseForm(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = piece.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
                continue;
            if (!result.TryAdd(Uri.UnescapeDataString(piece[..eq].Replace('+', ' ')), Uri.UnescapeDataString(piece[(eq + 1)..].Replace('+', ' '))))
                throw new FormatException("Repeated key in form text");
        }

        return result;
    }
}
