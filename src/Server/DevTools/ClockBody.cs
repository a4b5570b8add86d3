/*
 * Carries a clock change, of which the endpoint accepts exactly one field.
 */
namespace Orvane.Server.DevTools;

public sealed record ClockBody(double? OffsetSeconds, DateTimeOffset? Now, double? AdvanceSeconds);
