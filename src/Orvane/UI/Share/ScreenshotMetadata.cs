using Engine.Assets;

namespace Orvane.UI.Share;

/// <summary>A share card: a background picture with a title and an optional subtitle, and the text shared with it.</summary>
public sealed class ScreenshotMetadata
{
    public Sprite? BackgroundSprite { get; init; }
    public string Title { get; init; } = "";

    /// <summary>The card's second line; hidden when empty.</summary>
    public string Subtitle { get; init; } = "";

    public string ShareMessage { get; init; } = "";
}
