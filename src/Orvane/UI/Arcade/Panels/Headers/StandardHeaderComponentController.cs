using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>A panel's own header: its title and a back button. Main thread only.</summary>
public sealed class StandardHeaderComponentController(ContentsFaderController? contentsFaderController) : HeaderComponentControllerBase
{
    private readonly Variable<string> _title = new(string.Empty);
    private readonly PublishSubject<VoidObject> _navigateBackTrigger = new();

    public override ContentsFaderController? ContentsFaderController { get; } = contentsFaderController;

    public override IObservable<VoidObject> NavigateBackTrigger => _navigateBackTrigger;

    public IReadableData<string> Title => _title;

    public void SetTitle(string title) => _title.Value = title ?? "";

    public void NavigateBack() => _navigateBackTrigger.Emit(VoidObject.Instance);
}
