using Engine;

namespace Orvane.UI.Popups;

/// <summary>
/// The popup views the overlay can build, by the type of their controller (a controller derived
/// from a listed type gets that type's view). The stack refuses a controller without a view here.
/// </summary>
public static class PopupTemplates
{
    private static readonly Dictionary<Type, Func<Transform, PopupBase>> s_templates = new()
    {
        [typeof(CommonAlertPopupController)] = CommonAlertPopup.Create,
        [typeof(RenamePlayerPopupController)] = RenamePlayerPopup.Create,
        [typeof(EditNostrPubkeyPopupController)] = EditNostrPubkeyPopup.Create,
        [typeof(DeleteAccountPopupController)] = DeleteAccountPopup.Create,
    };

    public static bool HasView(Type controllerType) => For(controllerType) is not null;

    /// <summary>The template for a controller of <paramref name="controllerType"/>, or null.</summary>
    public static Func<Transform, PopupBase>? For(Type controllerType)
    {
        for (var type = controllerType; type is not null; type = type.BaseType)
        {
            if (s_templates.TryGetValue(type, out var template))
                return template;
        }
        return null;
    }
}
