/*
 * Carries the POST /device/intents body; a null or empty Url gets 400.
 */
namespace Orvane.Server.Devices;

public sealed record IntentBody(string? Url);
