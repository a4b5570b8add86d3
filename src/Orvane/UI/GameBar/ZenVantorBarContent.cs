namespace Orvane.UI.GameBar;

/// <summary>The bar while a round is played.</summary>
public sealed class ZenVantorBarContent : VantorBarContent
{
    public static VantorBarContent CreateContent() => new ZenVantorBarContent();
}
