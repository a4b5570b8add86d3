using System.Security.Cryptography;
using System.Text;
using Orvane.Wire;

namespace Orvane.Server.Accounts.Twitter;

/// <summary>
/// The server's side of OAuth 1.0a HMAC-SHA1 request signing: reads the "OAuth" Authorization
/// header and recomputes the signature over the request as it arrived.
/// </summary>
public static class OAuthSignature
{
    /// <summary>
    /// The decoded parameters of an "OAuth" Authorization header; null when there is none, and
    /// an exception when it is present but unreadable (repeated or unquoted parameters).
    /// </summary>
    public static Dictionary<string, string>? ReadHeader(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.Length == 0)
            return null;
        if (!header.StartsWith("OAuth ", StringComparison.OrdinalIgnoreCase))
            throw new FormatException("The Authorization header is not an OAuth header");

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in header[6..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = piece.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
                throw new FormatException("Unreadable OAuth parameter");
            var rawValue = piece[(eq + 1)..].Trim();
            if (rawValue.Length < 2 || rawValue[0] != '"' || rawValue[^1] != '"')
                throw new FormatException("OAuth parameter values must be quoted");
            var name = Uri.UnescapeDataString(piece[..eq].Trim());
            if (name == "realm")
                continue;
            if (!result.TryAdd(name, Uri.UnescapeDataString(rawValue[1..^1])))
                throw new FormatException("Repeated OAuth parameter: " + name);
        }

        return result;
    }

    /// <summary>
    /// The signature the request should carry: the header parameters (without the signature)
    /// the query's and a form body's, sorted, over method and base URI, keyed with both secrets.
    /// </summary>
    public static string Expected(HttpRequest request, IFormCollection? form, IReadOnlyDictionary<string, string> headerParameters,
        string consumerSecret, string tokenSecret)
    {
        var pairs = new List<(string Key, string Value)>();
        foreach (var (name, value) in headerParameters)
        {
            if (name != "oauth_signature")
                pairs.Add((name, value));
        }
        foreach (var (name, values) in request.Query.Concat(form ?? Enumerable.Empty<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>>()))
        {
            foreach (var value in values)
                pairs.Add((name, value ?? ""));
        }

        return OAuth1Signing.Signature(request.Method, BaseUri(request), pairs, consumerSecret, tokenSecret);
    }

    /// <summary>Compares a presented signature with the expected one in constant time.</summary>
    public static bool Matches(string? presented, string expected) =>
        presented is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(presented), Encoding.ASCII.GetBytes(expected));

    /// <summary>Scheme and host in lower case, the port unless it is the scheme's default, and the path.</summary>
    public static string BaseUri(HttpRequest request)
    {
        var scheme = request.Scheme.ToLowerInvariant();
        var host = (request.Host.Host ?? "").ToLowerInvariant();
        var port = request.Host.Port;
        var showPort = port is not null && !(scheme == "http" && port == 80) && !(scheme == "https" && port == 443);
        return scheme + "://" + host + (showPort ? ":" + port!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")
            + request.PathBase.ToUriComponent() + request.Path.ToUriComponent();
    }

    /// <summary>RFC 3986 percent-encoding: everything but unreserved characters, per UTF-8 byte, upper-case hex.</summary>
    public static string Encode(string text) => OAuth1Signing.PercentEncode(text);
}
