namespace Orvane.UI;

/// <summary>A layer of the overlay that the system back key may close: the popup stack, interstitials, sheets, the arcade.</summary>
public interface INavigateBack
{
    /// <summary>Takes the back key when the layer has something open (closing it as the layer does); false when it has nothing.</summary>
    bool RequestNavigateBack();
}
