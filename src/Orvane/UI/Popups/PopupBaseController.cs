using System.Numerics;
using Orvane.UI.Animation;

namespace Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>
/// Base of every popup controller. The popup's state lives here, so a popup pushed down the stack
/// keeps it while its view is gone; its view scales it in (0.35 s) each time it comes back on top.
/// By default the back key removes the popup; <see cref="SwallowBack"/> and <see cref="RunOnBack"/>
/// change that for popups whose way out must be their own button or their cancel.
/// </summary>
public class PopupBaseController
{
    private readonly IPopupContainer _popupContainer;
    private readonly AnimationController _scaleAnimation = new(0f, 0.35f, 0.25f);
    private Action? _backAction;

    public PopupBaseController(IPopupContainer popupContainer)
    {
        _popupContainer = popupContainer ?? throw new ArgumentNullException(nameof(popupContainer));
    }

    /// <summary>The popup's uniform scale: <see cref="Easing.Quintic.Out"/> of its progress.</summary>
    public IObservable<Vector3> Scale => _scaleAnimation.Progress.UniformScale(Easing.Quintic.Out);

    public PopupBackPolicy BackPolicy { get; private set; } = PopupBackPolicy.Close;

    /// <summary>Asks the container to remove this popup; every popup closes this way.</summary>
    public void ClosePopup() => _popupContainer.RemoveFromStack(this);

    public void OpenPopup() => _scaleAnimation.Forward();

    public void ResetToDefaults() => _scaleAnimation.ResetToInitialValue();

    public void Refresh(float deltaTime) => _scaleAnimation.Update(deltaTime);

    /// <summary>The back key leaves this popup where it is.</summary>
    public void SwallowBack()
    {
        BackPolicy = PopupBackPolicy.Swallow;
        _backAction = null;
    }

    /// <summary>The back key runs <paramref name="action"/> (which closes the popup if it should), as a tap on its cancel would.</summary>
    public void RunOnBack(Action action)
    {
        _backAction = action ?? throw new ArgumentNullException(nameof(action));
        BackPolicy = PopupBackPolicy.RunBackAction;
    }

    /// <summary>Runs the back action set by <see cref="RunOnBack"/>, if any.</summary>
    internal void RunBackAction() => _backAction?.Invoke();
}
