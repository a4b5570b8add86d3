namespace Orvane.UI.Arcade;

using Orvane.Core;
using Orvane.UI.Arcade.Panels;

/// <summary>
/// The arcade's panel stack and factory. No arcade panel exists yet, so the stack never holds a
/// panel and has none to close; an opener whose panel has not landed logs the request and opens nothing.
/// </summary>
public sealed class ArcadeFactoryStack
{
    /// <summary>The log line of a league panel request while the panel is not offered.</summary>
    public const string NoLeaguePanelMessage = "No league panel to open";

    /// <summary>How many panels are open; none while no panel exists.</summary>
    public int Count => 0;

    /// <summary>Asks the top panel to close; false, as no panel is ever open.</summary>
    public bool CloseTopPanel() => false;

    /// <summary>Opens the league panel on top of the arcade; the league wizards open it under themselves before they close.</summary>
    public void OpenLeaguePanel(LeaguePanelController.LeaguePanelMetadata panelMetadata)
    {
        ArgumentNullException.ThrowIfNull(panelMetadata);
        TLog.Info(NoLeaguePanelMessage + ": " + panelMetadata);
    }
}
