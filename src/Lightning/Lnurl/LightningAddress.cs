using System.Text.RegularExpressions;

namespace Orvane.Lightning.Lnurl;

/// <summary>
/// An internet identifier for payments, "user@domain": the user part limited to a-z 0-9 - _ .
/// (a "+tag" is not taken), the domain a host name, compared in lower case.
/// </summary>
public sealed partial record LightningAddress(string User, string Domain)
{
    /// <summary>RFC 5321's limit for an address, and more than any wallet hands out.</summary>
    public const int MaxLength = 320;

    public static bool TryParse(string? text, out LightningAddress? address)
    {
        address = null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength)
            return false;
        var at = text.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != text.LastIndexOf('@'))
            return false;
        var user = text[..at];
        var domain = text[(at + 1)..].ToLowerInvariant();
        if (!UserPattern().IsMatch(user) || !DomainPattern().IsMatch(domain))
            return false;
        address = new LightningAddress(user, domain);
        return true;
    }

    public static LightningAddress Parse(string text) =>
        TryParse(text, out var address) ? address! : throw new LnurlException("Not a Lightning address");

    public bool IsOnion => Domain.EndsWith(".onion", StringComparison.Ordinal);

    /// <summary>Where the pay request of this address lives: https, or http for an onion host.</summary>
    public Uri PayRequestUrl => new($"{(IsOnion ? "http" : "https")}://{Domain}/.well-known/lnurlp/{User}");

    /// <summary>The <c>text/identifier</c> metadata value.</summary>
    public override string ToString() => User + "@" + Domain;

    [GeneratedRegex("^[a-z0-9._-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex UserPattern();

    [GeneratedRegex(@"^(?=.{1,253}$)([a-z0-9]([a-z0-9-]{0,61}[a-z0-9])?)(\.[a-z0-9]([a-z0-9-]{0,61}[a-z0-9])?)*$", RegexOptions.CultureInvariant)]
    private static partial Regex DomainPattern();
}
