/*
 * Carries an invoice request; the endpoints refuse a null amount.
 */
namespace Orvane.Server.FakeLightning;

public sealed record FakeInvoiceBody(long? Sats, string? Description);
