namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The invitation to sign in shown to a player without a verified account. Main thread only.</summary>
public sealed class AnonymousHeaderComponentController
{
    private readonly PublishSubject<VoidObject> _signInPlayerTrigger = new();
    private readonly Variable<bool> _isInteractable;

    /// <param name="isInteractable">Whether its tap reaches <see cref="SignInPlayerTrigger"/> (the in-game bar's) or is ignored (a panel header's).</param>
    public AnonymousHeaderComponentController(bool isInteractable) => _isInteractable = new Variable<bool>(isInteractable);

    public IObservable<VoidObject> SignInPlayerTrigger => _signInPlayerTrigger;

    public IObservable<bool> IsInteractable => _isInteractable;

    public void SignInPlayer() => _signInPlayerTrigger.Emit(VoidObject.Instance);
}
