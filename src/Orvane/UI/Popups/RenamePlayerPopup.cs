/*
 * Links the name field to its controller: Setup hands the controller's observables to the base
 * class, and the two overrides pass typed text and submits back to it.
 */
using Engine;
using Orvane.Core;

namespace Orvane.UI.Popups;

/// <summary>The view of a <see cref="RenamePlayerPopupController"/>.</summary>
public sealed class RenamePlayerPopup : FieldPopup
{
    /// <summary>
    /// Stays null after a controller of another type, and then typed text and submits are dropped.
    /// </summary>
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

    public static RenamePlayerPopup Create(Transform parent) =>
        Create<RenamePlayerPopup>(parent, "RenamePlayerPopup", "rename_player_popup.title", "rename_player_popup.submit", "rename_player_popup.cancel");
}
