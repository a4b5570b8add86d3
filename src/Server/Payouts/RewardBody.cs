/*
 * Carries the JSON body for creating a reward; its members are nullable, so the endpoint itself
 * must check for missing ones.
 */
namespace Orvane.Server.Payouts;

public sealed record RewardBody(string? Uid, string? GameId, long? Sats, string? Status, long? ExpiresAt, string? EventId);
