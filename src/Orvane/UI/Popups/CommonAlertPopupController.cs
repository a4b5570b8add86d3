
namespace Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>
/// The generic popup: a title, a description and one or two buttons. The texts are final,
/// localised strings; an empty secondary title hides the second button. A tap runs the button's
/// action and nothing else: an action that should close the popup calls <see cref="PopupBaseController.ClosePopup"/>.
/// </summary>
public sealed class CommonAlertPopupController : PopupBaseController
{
    private readonly Variable<string> _title = new("");
    private readonly Variable<string> _description = new("");
    private readonly Variable<string> _primaryButtonTitle = new("");
    private readonly Variable<string> _secondaryButtonTitle = new("");
    private Action? _primaryAction;
    private Action? _secondaryAction;

    public CommonAlertPopupController(IPopupContainer popupContainer)
        : base(popupContainer)
    {
    }

    public IObservable<string> Title => _title;
    public IObservable<string> Description => _description;
    public IObservable<string> PrimaryButtonTitle => _primaryButtonTitle;
    public IObservable<string> SecondaryButtonTitle => _secondaryButtonTitle;

    public void Setup(string title, string description, string primaryButtonTitle, Action? primaryAction, string secondaryButtonTitle, Action? secondaryAction)
    {
        _title.Value = title ?? "";
        _description.Value = description ?? "";
        _primaryButtonTitle.Value = primaryButtonTitle ?? "";
        _primaryAction = primaryAction;
        _secondaryButtonTitle.Value = secondaryButtonTitle ?? "";
        _secondaryAction = secondaryAction;
    }

    public void PrimaryButtonTapped() => _primaryAction?.Invoke();

    public void SecondaryButtonTapped() => _secondaryAction?.Invoke();
}
