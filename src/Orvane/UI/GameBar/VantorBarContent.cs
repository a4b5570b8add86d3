namespace Orvane.UI.GameBar;

/// <summary>What the in-game bar shows: one kind per game mode.</summary>
public abstract class VantorBarContent
{
}
