namespace Orvane.League;

/// <summary>A local record of one round played for the league, kept by the league service.</summary>
public interface IAttemptEvent
{
    string RoundId { get; set; }
}
