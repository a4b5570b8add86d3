using Orvane.Analytics;
using Orvane.Core;
using Orvane.UI.Animation;

namespace Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>
/// The stack of modal popups. Only the top popup has a view; the ones below keep their
/// controllers and state and get their view back when they are on top again. The dimmed backdrop
/// fades in (0.25 s) while any popup is open and out (0.15 s) after the last one. Popups opened
/// before the view side binds wait here and show as soon as it does. Main thread only.
/// </summary>
public sealed class PopupsStack : IPopupContainer, INavigateBack, IDisposable
{
    private readonly SubscriptionGroup _rxSubscriptionGroup = new();
    private readonly Variable<PopupBaseController?> _topPopupController = new(null);
    private readonly AnimationController _fadeAnimation = new(0f, 0.25f, 0.15f);
    private readonly List<PopupBaseController> _popupControllerStack = [];

    public PopupsStack()
    {
        _topPopupController.Subscribe(top =>
        {
            if (top is null)
                _fadeAnimation.Reverse();
            else
                _fadeAnimation.Forward();
        }).AddTo(_rxSubscriptionGroup);
    }

    /// <summary>The popup that has a view, or null.</summary>
    public IObservable<PopupBaseController?> TopPopupController => _topPopupController;

    /// <summary>The backdrop's alpha: <see cref="Easing.Quintic.Out"/> of its progress.</summary>
    public IObservable<float> BackgroundFade => _fadeAnimation.Progress.Map(Easing.Quintic.Out);

    /// <summary>How many popups are open, the top one included.</summary>
    public int Count => _popupControllerStack.Count;

    /// <summary>
    /// Puts <paramref name="popupController"/> on top; the popup below loses its view but keeps its
    /// state. A controller for which the overlay has no view is refused with a log line, since it
    /// would be a modal with nothing to tap.
    /// </summary>
    public void OpenPopup(PopupBaseController popupController)
    {
        ArgumentNullException.ThrowIfNull(popupController);
        if (!PopupTemplates.HasView(popupController.GetType()))
        {
            TLog.Error("No popup view for " + popupController.GetType().Name + ": the popup is not opened");
            return;
        }
        _topPopupController.Value = popupController;
        _popupControllerStack.Add(popupController);
    }

    /// <summary>
    /// Removes the first occurrence of <paramref name="controller"/>, disposing it (when it is
    /// disposable) once it is nowhere in the stack. When it was on top, the popup below (if any)
    /// gets its view back and scales in again from 0; a popup beneath the top leaves silently.
    /// </summary>
    public void RemoveFromStack(PopupBaseController controller)
    {
        if (_popupControllerStack.Count == 0)
            return;
        var last = _popupControllerStack[^1];
        if (!_popupControllerStack.Remove(controller))
            return;
        // a closed popup lets go of what it watched
        if (!_popupControllerStack.Contains(controller))
            (controller as IDisposable)?.Dispose();
        if (!ReferenceEquals(controller, last))
            return;
        PopupBaseController? newTop = null;
        if (_popupControllerStack.Count > 0)
        {
            newTop = _popupControllerStack[^1];
            newTop.ResetToDefaults();
        }
        _topPopupController.Value = newTop;
    }

    /// <summary>
    /// The back key: false on an empty stack. Otherwise the top popup's back policy decides: it is
    /// removed without running any of its actions (the default), it stays, or its back action runs.
    /// </summary>
    public bool RequestNavigateBack()
    {
        if (_popupControllerStack.Count == 0)
            return false;
        var top = _popupControllerStack[^1];
        switch (top.BackPolicy)
        {
            case PopupBackPolicy.Swallow:
                break;
            case PopupBackPolicy.RunBackAction:
                try
                {
                    top.RunBackAction();
                }
                catch (Exception e)
                {
                    OrvaneAnalytics.LogException(e);
                }
                break;
            case PopupBackPolicy.Close:
            default:
                RemoveFromStack(top);
                break;
        }
        return true;
    }

    /// <summary>Closes the top popup, if any, as its own <see cref="PopupBaseController.ClosePopup"/> would.</summary>
    public void CloseCurrentPopup()
    {
        if (_popupControllerStack.Count > 0)
            RemoveFromStack(_popupControllerStack[^1]);
    }

    /// <summary>Advances the backdrop's fade; the overlay calls it every frame.</summary>
    public void Update(float deltaTime) => _fadeAnimation.Update(deltaTime);

    public void Dispose() => _rxSubscriptionGroup.Terminate();
}
