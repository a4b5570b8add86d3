using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Wire;

/// <summary>
/// OAuth 1.0a HMAC-SHA1 signing, the part that signer and checker must compute alike:
/// percent-encoding, the signature base string and the signature over it.
/// </summary>
public static class OAuth1Signing
{
    /// <summary>RFC 3986 percent-encoding: everything but unreserved characters, per UTF-8 byte, upper-case hex.</summary>
    public static string PercentEncode(string text)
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
    /// The Base64 HMAC-SHA1 signature over <paramref name="method"/>, <paramref name="baseUri"/>
    /// (scheme, host and path, no query) and the decoded <paramref name="parameters"/>, which are
    /// encoded and sorted by key, then value; keyed with both secrets. The caller leaves out
    /// oauth_signature.
    /// </summary>
    public static string Signature(string method, string baseUri, IEnumerable<(string Key, string Value)> parameters,
        string consumerSecret, string tokenSecret)
    {
        var pairs = parameters.Select(p => (Key: PercentEncode(p.Key), Value: PercentEncode(p.Value))).ToList();
        pairs.Sort((a, b) =>
        {
            var byKey = string.CompareOrdinal(a.Key, b.Key);
            return byKey != 0 ? byKey : string.CompareOrdinal(a.Value, b.Value);
        });

        var parameterText = string.Join('&', pairs.Select(p => p.Key + "=" + p.Value));
        var baseString = method.ToUpperInvariant() + "&" + PercentEncode(baseUri) + "&" + PercentEncode(parameterText);
        var key = Encoding.UTF8.GetBytes(PercentEncode(consumerSecret) + "&" + PercentEncode(tokenSecret));
        return Convert.ToBase64String(HMACSHA1.HashData(key, Encoding.UTF8.GetBytes(baseString)));
    }
}
