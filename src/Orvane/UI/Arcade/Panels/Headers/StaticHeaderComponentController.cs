using Orvane.Core;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The game's icon, as the header of Home's create-account view. Main thread only.</summary>
public sealed class StaticHeaderComponentController(OrvaneConfig config, ContentsFaderController? contentsFaderController) : HeaderComponentControllerBase
{
    private readonly OrvaneConfig _config = config ?? throw new ArgumentNullException(nameof(config));

    public override ContentsFaderController? ContentsFaderController { get; } = contentsFaderController;

    /// <summary>The icon has no back control.</summary>
    public override IObservable<VoidObject> NavigateBackTrigger => Observable.Never<VoidObject>();

    /// <summary>The resource path of the game's icon, once.</summary>
    public IObservable<string> GameIcon => Observable.Just(_config.gameIcon);
}
