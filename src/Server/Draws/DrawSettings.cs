using System.Globalization;

namespace Orvane.Server.Draws;

/// <summary>
/// The draw settings of this server (section "Draws"): <c>EventLengthMinutes</c> (unset: one UTC
/// day; set: a development length, and the first event starts a second ago),
/// <c>ClaimWindowDays</c> (7) and <c>RandomSeed</c> (unset: a fresh seed stored with each draw).
/// </summary>
public sealed class DrawSettings(IConfiguration configuration)
{
    public int? EventLengthMinutes => Int("Draws:EventLengthMinutes") is > 0 and <= 60 * 24 * 31 and var minutes ? minutes : null;

    public int ClaimWindowDays => Int("Draws:ClaimWindowDays") is >= 1 and <= 365 and var days ? days : 7;

    public long? RandomSeed =>
        long.TryParse(configuration["Draws:RandomSeed"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : null;

    private int? Int(string key) =>
        int.TryParse(configuration[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
}
