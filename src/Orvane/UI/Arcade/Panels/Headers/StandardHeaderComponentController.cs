using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>A panel's own header: its title and a back button. Main thread only.</summary>
public sealed class StandardHeaderComponentController(ContentsFaderController? contentsFaderController)
    : BackHeaderComponentControllerBase(contentsFaderController)
{
    private readonly Variable<string> _title = new(string.Empty);

    public IReadableData<string> Title => _title;

    public void SetTitle(string title) => _title.Value = title ?? "";
}
