namespace Orvane.Lightning.Bolt11;

/// <summary>
/// A decoded, signature-checked BOLT 11 payment request. Amounts are millisatoshis; a field the
/// invoice leaves out carries the default the BOLT 11 document gives it (expiry 3600 s, final CLTV
/// delta 18).
/// </summary>
public sealed record Bolt11Invoice
{
    public const long DefaultExpirySeconds = 3600;
    public const long DefaultMinFinalCltvExpiry = 18;

    /// <summary>The human-readable part's currency after "ln": "bc", "tb", "tbs", "bcrt".</summary>
    public required string Currency { get; init; }

    /// <summary>"ln" + <see cref="Currency"/>, as the invoice starts.</summary>
    public string Prefix => "ln" + Currency;

    /// <summary>The amount asked for, or null when the payer chooses.</summary>
    public long? AmountMsat { get; init; }

    public required DateTimeOffset Timestamp { get; init; }
    public required byte[] PaymentHash { get; init; }
    public byte[]? PaymentSecret { get; init; }
    public string? Description { get; init; }
    public byte[]? DescriptionHash { get; init; }
    public long ExpirySeconds { get; init; } = DefaultExpirySeconds;
    public long MinFinalCltvExpiry { get; init; } = DefaultMinFinalCltvExpiry;

    /// <summary>The payee's 33-byte node key: the <c>n</c> field, or the key recovered from the signature.</summary>
    public required byte[] PayeeNodeKey { get; init; }

    /// <summary>Whether the payee key came from an <c>n</c> field (rather than recovery).</summary>
    public bool PayeeNodeKeyGiven { get; init; }

    /// <summary>Feature bits, bit 0 = least significant; empty when the invoice has no <c>9</c> field.</summary>
    public IReadOnlySet<int> Features { get; init; } = new HashSet<int>();

    public IReadOnlyList<Bolt11Fallback> Fallbacks { get; init; } = [];

    /// <summary>Each <c>r</c> field: one private route, its hops in order.</summary>
    public IReadOnlyList<IReadOnlyList<Bolt11RouteHop>> Routes { get; init; } = [];

    /// <summary>
    /// Whether a field that may appear once (<c>p s d h n x c 9</c>) appears more than once with a
    /// valid length. A reader takes the first; a payer that wants no doubt refuses such an invoice.
    /// </summary>
    public bool HasDuplicateFields { get; init; }

    public DateTimeOffset ExpiresAt => ExpirySeconds >= (DateTimeOffset.MaxValue - Timestamp).TotalSeconds
        ? DateTimeOffset.MaxValue
        : Timestamp.AddSeconds(ExpirySeconds);

    public bool IsExpiredAt(DateTimeOffset now) => now >= ExpiresAt;

    public string PaymentHashHex => Convert.ToHexStringLower(PaymentHash);
    public string PayeeNodeKeyHex => Convert.ToHexStringLower(PayeeNodeKey);
}
