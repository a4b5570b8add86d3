namespace Orvane.Server.Draws;

/// <summary>One line of a draw's prizes: <see cref="Count"/> prizes of <see cref="Amount"/> sats each.</summary>
public sealed record PrizeLine(long Count, long Amount);
