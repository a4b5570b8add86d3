using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// What every header component's controller offers its header: the trigger of its back control
/// (one that never fires for a component without one) and the fader its view takes its alpha from
/// (none in the in-game bar, where nothing fades).
/// </summary>
public abstract class HeaderComponentControllerBase
{
    public abstract IObservable<VoidObject> NavigateBackTrigger { get; }

    public abstract ContentsFaderController? ContentsFaderController { get; }
}
