/*
 * Carries an admin's account settings; omitted bounds, in msat, take defaults.
 */
namespace Orvane.Server.FakeLightning;

public sealed record FakeAccountBody(string? Domain, string? User, string? Mode, long? MinSendable, long? MaxSendable);
