namespace Orvane.UI;

/// <summary>Shared layout sizes of the overlay, in logical pixels.</summary>
public static class InterfaceConstants
{
    public const float GameBarHeight = 56f;
    public const float MainPanelWidth = 375f;
    public const float PopupWidth = 280f;
}
