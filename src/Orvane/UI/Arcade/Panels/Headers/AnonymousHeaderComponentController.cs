using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The invitation to sign in shown to a player without a verified account. Main thread only.</summary>
public sealed class AnonymousHeaderComponentController : HeaderComponentControllerBase
{
    private readonly PublishSubject<VoidObject> _signInPlayerTrigger = new();
    private readonly Variable<bool> _isInteractable;

    /// <param name="contentsFaderController">Its fade in a panel header; none in the in-game bar.</param>
    /// <param name="isInteractable">Whether its tap reaches <see cref="SignInPlayerTrigger"/> (the in-game bar's) or is ignored (a panel header's).</param>
    public AnonymousHeaderComponentController(ContentsFaderController? contentsFaderController, bool isInteractable)
    {
        ContentsFaderController = contentsFaderController;
        _isInteractable = new Variable<bool>(isInteractable);
    }

    public override ContentsFaderController? ContentsFaderController { get; }

    /// <summary>The invitation has no back control.</summary>
    public override IObservable<VoidObject> NavigateBackTrigger => Observable.Never<VoidObject>();

    public IObservable<VoidObject> SignInPlayerTrigger => _signInPlayerTrigger;

    public IObservable<bool> IsInteractable => _isInteractable;

    public void SignInPlayer() => _signInPlayerTrigger.Emit(VoidObject.Instance);
}
