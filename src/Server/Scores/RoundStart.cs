namespace Orvane.Server.Scores;

/// <summary>A round start's answer: the new round's id, or the seconds to wait before asking again.</summary>
public sealed record RoundStart(string? RoundId, double CooldownSeconds);
