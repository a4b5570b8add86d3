/*
 * Carries the PUT /device/handlers body; missing schemes are answered with 400.
 */
namespace Orvane.Server.Devices;

public sealed record HandlersBody(IReadOnlyList<string>? Schemes);
