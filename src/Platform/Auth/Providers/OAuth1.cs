using Orvane.Wire;

namespace Orvane.Platform.Auth.Providers;

/// <summary>OAuth 1.0a request signing with HMAC-SHA1: percent-encoding, signature base string, Authorization header.</summary>
public static class OAuth1
{
    /// <summary>RFC 3986 percent-encoding: all but unreserved characters, per UTF-8 byte, upper-case hex.</summary>
    public static string UrlEncode(string text) => OAuth1Signing.PercentEncode(text);

    /// <summary>
    /// The Base64 HMAC-SHA1 signature of a request: the parameters (without oauth_signature) and
    /// those of the URL's query, encoded and sorted, over the method and the URL without query.
    /// </summary>
    public static string Signature(string consumerSecret, string tokenSecret, string method, Uri url,
        IEnumerable<KeyValuePair<string, string>> parameters)
    {
        var pairs = parameters.Where(p => p.Key != "oauth_signature").Select(p => (p.Key, p.Value)).ToList();
        foreach (var piece in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = piece.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(eq < 0 ? piece : piece[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(piece[(eq + 1)..]);
            pairs.Add((key, value));
        }

        var baseUrl = url.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        return OAuth1Signing.Signature(method, baseUrl, pairs, consumerSecret, tokenSecret);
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
