using Orvane.UI.Arcade.Panels.Headers;

namespace Orvane.UI.Arcade.Panels;

/// <summary>A panel controller under the standard header.</summary>
public interface IStandardHeaderPanel : IScrollingHeaderPanel
{
    StandardHeaderController StandardHeaderController { get; }
}
