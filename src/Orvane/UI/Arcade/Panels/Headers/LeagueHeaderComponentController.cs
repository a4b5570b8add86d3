using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The league panel's own header: a back button, hidden while the panel shows its start button instead. Main thread only.</summary>
public sealed class LeagueHeaderComponentController(bool showBackButton, ContentsFaderController? contentsFaderController)
    : BackHeaderComponentControllerBase(contentsFaderController)
{
    private readonly Variable<bool> _showBackButton = new(showBackButton);

    public IReadableData<bool> ShowBackButton => _showBackButton;
}
