namespace Orvane.Lightning.Bolt11;

/// <summary>What an invoice to be written says; <see cref="Bolt11Encoder.Sign"/> turns it into the signed text.</summary>
public sealed record Bolt11Draft
{
    public required string Currency { get; init; }
    public long? AmountMsat { get; init; }
    public required DateTimeOffset Timestamp { get; init; }
    public required byte[] PaymentHash { get; init; }
    public byte[]? PaymentSecret { get; init; }

    /// <summary>Exactly one of <see cref="Description"/> and <see cref="DescriptionHash"/> is set.</summary>
    public string? Description { get; init; }

    public byte[]? DescriptionHash { get; init; }

    /// <summary>Null leaves the field out (the reader's default of 3600 s applies).</summary>
    public long? ExpirySeconds { get; init; }

    /// <summary>Null leaves the field out (older invoices did; the reader's default of 18 applies).</summary>
    public long? MinFinalCltvExpiry { get; init; } = Bolt11Invoice.DefaultMinFinalCltvExpiry;

    /// <summary>Whether to write the payee key as an <c>n</c> field (otherwise readers recover it).</summary>
    public bool IncludeNodeKey { get; init; }
}
