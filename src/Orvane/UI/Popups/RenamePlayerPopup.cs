using Engine;
using Orvane.Core;

namespace Orvane.UI.Popups;

/// <summary>The view of a <see cref="RenamePlayerPopupController"/>.</summary>
public sealed class RenamePlayerPopup : FieldPopup
{
    private RenamePlayerPopupController? _controller;

    public override void Setup(PopupBaseController controller)
    {
        base.Setup(controller);
        if (controller is not RenamePlayerPopupController rename)
        {
            TLog.Error("Invalid popup controller type");
            return;
        }
        _controller = rename;
        Bind(rename.Username, rename.Placeholder, rename.UsernameError);
    }

    protected override void FieldChanged(string text) => _controller?.UsernameFieldChanged(text);

    protected override void Submit() => _controller?.SubmitUsername();

    public static RenamePlayerPopup Create(Transform parent)
    {
        var card = Build(parent, "RenamePlayerPopup", "rename_player_popup.title", "rename_player_popup.submit", "rename_player_popup.cancel",
            out var field, out var placeholder, out var error, out var submit, out var submitText, out var cancel, out _);
        return card.GameObject.AddComponent<RenamePlayerPopup>(p =>
        {
            p.PopupTransform = card;
            p.InputField = field;
            p.PlaceholderLabel = placeholder;
            p.ErrorLabel = error;
            p.SubmitButton = submit;
            p.SubmitButtonText = submitText;
            p.CancelButton = cancel;
        });
    }
}
