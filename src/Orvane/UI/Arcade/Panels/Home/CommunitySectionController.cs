using Orvane.Core;

namespace Orvane.UI.Arcade.Panels.Home;

/// <summary>Home's community card: one button to the community server. No state.</summary>
public sealed class CommunitySectionController
{
    public void OpenDiscord() => SupportUtility.OpenDiscord();
}
