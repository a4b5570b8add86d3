using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>A panel's own header component with a back button, whose taps reach the header as the component's back trigger. Main thread only.</summary>
public abstract class BackHeaderComponentControllerBase(ContentsFaderController? contentsFaderController) : HeaderComponentControllerBase
{
    private readonly PublishSubject<VoidObject> _navigateBackTrigger = new();

    public override ContentsFaderController? ContentsFaderController { get; } = contentsFaderController;

    public override IObservable<VoidObject> NavigateBackTrigger => _navigateBackTrigger;

    public void NavigateBack() => _navigateBackTrigger.Emit(VoidObject.Instance);
}
