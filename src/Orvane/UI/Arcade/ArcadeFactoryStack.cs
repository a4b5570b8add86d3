namespace Orvane.UI.Arcade;

/// <summary>
/// The arcade's panel stack and factory. No arcade panel exists yet, so the stack never holds a
/// panel and has none to close.
/// </summary>
public sealed class ArcadeFactoryStack
{
    /// <summary>How many panels are open; none while no panel exists.</summary>
    public int Count => 0;

    /// <summary>Asks the top panel to close; false, as no panel is ever open.</summary>
    public bool CloseTopPanel() => false;
}
