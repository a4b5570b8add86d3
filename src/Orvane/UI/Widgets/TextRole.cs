namespace Orvane.UI.Widgets;

/// <summary>The overlay's type scale: each role has one size and weight.</summary>
public enum TextRole
{
    /// <summary>30 bold: a title of the game, a big number.</summary>
    Display = 0,

    /// <summary>22 bold: panel and popup titles.</summary>
    Title = 1,

    /// <summary>18 bold: section headings, button labels.</summary>
    Heading = 2,

    /// <summary>16 regular: descriptions.</summary>
    Body = 3,

    /// <summary>13 regular: secondary lines and hints.</summary>
    Caption = 4,

    /// <summary>12 regular: the least size for text a player must read.</summary>
    Small = 5,
}
