namespace Orvane.Server.Draws;

/// <summary>
/// The draw settings of this server (section "Draws"): <c>EventLengthMinutes</c> (unset: one UTC
/// day; set: a development length, and the first event starts a second ago),
/// <c>ClaimWindowDays</c> (7) and <c>RandomSeed</c> (unset: a fresh seed stored with each draw).
/// Values out of their range count as unset.
/// </summary>
public sealed class DrawSettings
{
    public const int MaxEventLengthMinutes = 60 * 24 * 31;
    public const int DefaultClaimWindowDays = 7;

    public int? EventLengthMinutes { get; set; }

    public int ClaimWindowDays { get; set; } = DefaultClaimWindowDays;

    public long? RandomSeed { get; set; }

    /// <summary>Drops what is out of range, as if it were not set.</summary>
    public void Normalise()
    {
        if (EventLengthMinutes is not (> 0 and <= MaxEventLengthMinutes))
            EventLengthMinutes = null;
        if (ClaimWindowDays is not (>= 1 and <= 365))
            ClaimWindowDays = DefaultClaimWindowDays;
    }
}
