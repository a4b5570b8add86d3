namespace Orvane.UI.GameBar;

/// <summary>The bar between rounds: the player's tickets and prizes. Also the bar's first content.</summary>
public sealed class NormalVantorBarContent : VantorBarContent
{
    public static VantorBarContent CreateContent() => new NormalVantorBarContent();
}
