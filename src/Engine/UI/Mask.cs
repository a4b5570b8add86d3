namespace Engine.UI;

/// <summary>Clips the subtree to this rectangle: children draw only inside it and the pointer cannot reach them outside it.</summary>
public sealed class Mask : UIBehaviour
{
    /// <summary>Whether the graphic on the mask's own object is drawn as well.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
