/*
 * Carries the mode requested by PUT /admin/payout/mode, null when the body omits it.
 */
namespace Orvane.Server.Payouts;

public sealed record ModeBody(string? Mode);
