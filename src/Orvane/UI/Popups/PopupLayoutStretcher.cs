using Engine;
using Engine.UI.Layout;

namespace Orvane.UI.Popups;

/// <summary>Gives an element of a popup's layout its preferred width when it is created: the popup's width for the body and full-width buttons, half of it for half-width buttons.</summary>
public sealed class PopupLayoutStretcher : Behaviour
{
    public enum PopupElementType
    {
        MainBody = 0,
        ButtonFullWidth = 1,
        ButtonHalfWidth = 2,
    }

    public PopupElementType ElementType { get; set; }

    protected override void Awake()
    {
        float? width = ElementType switch
        {
            PopupElementType.MainBody => InterfaceConstants.PopupWidth,
            PopupElementType.ButtonFullWidth => InterfaceConstants.PopupWidth,
            PopupElementType.ButtonHalfWidth => InterfaceConstants.PopupWidth / 2f,
            _ => null,
        };
        if (width is { } preferred)
            GameObject.GetOrAddComponent<LayoutElement>().PreferredWidth = preferred;
    }
}
