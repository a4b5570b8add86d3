namespace Orvane.UI.Arcade.Panels;

/// <summary>The arcade's league panel. The panel itself is not offered yet; its openers already pass how it opens.</summary>
public sealed class LeaguePanelController
{
    private LeaguePanelController()
    {
    }

    /// <summary>How the league panel opens: after a join just now, and with its start button in place of a back button.</summary>
    public sealed record LeaguePanelMetadata(bool JustJoinedLeagues, bool ShowStartButton);
}
