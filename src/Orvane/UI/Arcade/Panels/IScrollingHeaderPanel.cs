using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels;

/// <summary>A panel controller whose header darkens as the panel's column scrolls.</summary>
public interface IScrollingHeaderPanel
{
    ScrollingHeaderFaderController ScrollingHeaderFaderController { get; }
}
