/*
 * Hands the help section's link taps straight to SupportUtility and answers from the boot
 * configuration whether the game has jackpots; it subscribes to nothing, so it has nothing to
 * dispose.
 */
using Orvane.Core;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

/// <summary>The draw's help links (with jackpots) and its legal text.</summary>
public sealed class DailyDrawHelpSectionController(GameBootupConfig gameBootupConfig)
{
    private readonly GameBootupConfig _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));

    public bool HasJackpots => _gameBootupConfig.HasJackpots;

    public void OpenTelegram() => SupportUtility.OpenTelegram();

    public void OpenDiscord() => SupportUtility.OpenDiscord();

    public void OpenTwitter() => SupportUtility.OpenTwitter();
}
