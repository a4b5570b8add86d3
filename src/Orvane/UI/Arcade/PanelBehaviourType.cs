namespace Orvane.UI.Arcade;

/// <summary>How a panel enters: as the first panel over the game, or pushed over another panel.</summary>
public enum PanelBehaviourType
{
    InitialPanel = 0,
    StackingPanel = 1,
}
