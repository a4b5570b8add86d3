namespace Orvane.Server.Draws;

/// <summary>One prize unit of a draw and the entrant it went to.</summary>
public sealed record DrawWinner(int Unit, string Uid, long Amount);
