namespace Orvane.Server.Payouts;

/// <summary>
/// The server's private record of one accepted withdrawal: what the transaction document shows,
/// plus what the player must not read (the invoice to pay, the LNURL's <c>k1</c>) and where the
/// settlement stands (<see cref="PayoutRequests"/> names the states).
/// </summary>
public sealed record PayoutRequest
{
    public required string TransactionId { get; init; }

    public required string Uid { get; init; }

    public required string GameId { get; init; }

    public required string WalletId { get; init; }

    /// <summary>One of the methods of <see cref="PayoutStatus"/>.</summary>
    public required string Method { get; init; }

    public required long Sats { get; init; }

    /// <summary>The prizes the withdrawal pays, by reward document id.</summary>
    public required IReadOnlyList<string> RewardIds { get; init; }

    /// <summary>The invoice to pay; none for an LNURL-withdraw until the wallet calls back.</summary>
    public string? Invoice { get; init; }

    /// <summary>The LNURL-withdraw's secret, its end and when it was used.</summary>
    public string? K1 { get; init; }

    public long? K1ExpiresMs { get; init; }

    public long? K1UsedMs { get; init; }

    /// <summary>When an automatic settlement may pay it.</summary>
    public long? SettleAfterMs { get; init; }

    /// <summary>One of the states of <see cref="PayoutRequests"/>.</summary>
    public required string State { get; init; }

    public string? FinalStatus { get; init; }

    public required long CreatedMs { get; init; }
}
