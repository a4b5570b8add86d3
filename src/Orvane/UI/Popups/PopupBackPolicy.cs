namespace Orvane.UI.Popups;

/// <summary>What the back key does to a popup on top of the stack.</summary>
public enum PopupBackPolicy
{
    /// <summary>The popup is removed; none of its actions runs.</summary>
    Close = 0,

    /// <summary>The key is taken and the popup stays (a popup whose only way out is its own button).</summary>
    Swallow = 1,

    /// <summary>The popup's back action runs (a cancel that must reach the work behind the popup).</summary>
    RunBackAction = 2,
}
