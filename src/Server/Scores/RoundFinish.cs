namespace Orvane.Server.Scores;

/// <summary>How a round finish ended.</summary>
public enum RoundFinish
{
    Closed,
    Unknown,
    AlreadyFinished,
}
