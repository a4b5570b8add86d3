using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="BackHeaderComponentControllerBase"/>: a header bar that fades with the
/// panel's entrance and whose back button reaches the controller; the concrete bar binds the rest.
/// </summary>
public abstract class BackHeaderComponent<TController> : Behaviour where TController : BackHeaderComponentControllerBase
{
    private TController? _controller;

    public void Setup(TController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        GameObject.GetOrAddComponent<ContentsFader>().Setup(controller.ContentsFaderController);
        Bind(controller, this.GetOrCreateRxBehaviour().Group);
    }

    public void NavigationButtonTapped() => _controller?.NavigateBack();

    /// <summary>Binds what the bar shows beside its back button.</summary>
    protected abstract void Bind(TController controller, SubscriptionGroup group);

    /// <summary>Sends <paramref name="back"/>'s taps to <paramref name="view"/>'s controller.</summary>
    protected static TView ListenToBack<TView>(TView view, Button back) where TView : BackHeaderComponent<TController>
    {
        back.OnClick.AddListener(view.NavigationButtonTapped);
        return view;
    }
}
