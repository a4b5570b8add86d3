using Orvane.Analytics;
using Orvane.Core;
using Orvane.Promotion;

namespace Orvane.UI.Interstitials;

/// <summary>The promotion of another game: its button opens the game, or its download page. Each card logs at most one promotion event.</summary>
public sealed class PromoInterstitialController : InterstitialControllerBase
{
    private readonly OrvaneConfig _config;
    private readonly Func<string, bool> _openUrl;
    private bool _hasLoggedEvent;

    public PromoInterstitialController(InterstitialService interstitialService, OrvaneConfig config, PromoInterstitialMetadata metadata, Func<string, bool> openUrl)
        : base(interstitialService)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        Metadata = metadata ?? throw new ArgumentNullException(nameof(metadata));
        _openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));
    }

    public PromoInterstitialMetadata Metadata { get; }

    public void LogPromoUse(bool hasGameInstalled, bool allowDownload)
    {
        if (_hasLoggedEvent)
            return;
        AnalyticsManager.LogCrossPromoPopup(_config.gameId, Metadata.GamePromotion.GameId, hasGameInstalled, allowDownload);
        _hasLoggedEvent = true;
    }

    /// <summary>Opens the promoted game when it is installed, else its download page; the card stays open.</summary>
    public void PerformButtonAction()
    {
        LogPromoUse(Metadata.HasInstalledGame, true);
        var appIdentifier = SupportedGamesService.AppIdentifierFromId(Metadata.GamePromotion.GameId);
        _openUrl(!Metadata.HasInstalledGame || appIdentifier.Length == 0 ? Metadata.GamePromotion.DownloadUrl : appIdentifier + "://open");
    }

    public override void AboutToClose() => LogPromoUse(Metadata.HasInstalledGame, false);

    public override void HasClosed()
    {
    }
}
