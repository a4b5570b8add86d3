/*
 * Carries one optional mode string, null when the body omits it.
 */
namespace Orvane.Server.FakeLightning;

public sealed record FakeModeBody(string? Mode);
