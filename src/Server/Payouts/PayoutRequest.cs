namespace Orvane.Server.Payouts;

/// <summary>
/// The server's private record of one accepted withdrawal: what the transaction document shows,
/// plus what the player must not read (the invoice to pay, the LNURL's <c>k1</c>) and where the
/// settlement stands (<see cref="PayoutRequests"/> names the states).
/// </summary>
public sealed record PayoutRequest(
    string TransactionId,
    string Uid,
    string GameId,
    string WalletId,
    string Method,
    long Sats,
    IReadOnlyList<string> RewardIds,
    string? Invoice,
    string? K1,
    long? K1ExpiresMs,
    long? K1UsedMs,
    long? SettleAfterMs,
    string State,
    string? FinalStatus,
    long CreatedMs);
