using Orvane.Server.Documents;

namespace Orvane.Server.Payouts;

/// <summary>
/// A withdrawal that has been paid: whose, of which game, how many sats, when the player asked for
/// it (Unix ms), and the reward documents it paid out as they are now.
/// </summary>
public sealed record PaidOutWithdrawal(string TransactionId, string Uid, string GameId, long Sats, long RequestedMs, IReadOnlyList<StoredDocument> Rewards);
