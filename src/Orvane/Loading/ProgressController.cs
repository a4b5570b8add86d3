using Orvane.Core;
using Orvane.Reactive;
using Orvane.Service;
using Orvane.Storage;

namespace Orvane.Loading;

/// <summary>The progress panel: the bar's target value, one step per start-up stage.</summary>
public sealed class ProgressController(OrvaneConfig config)
{
    private readonly OrvaneConfig _config = config ?? throw new ArgumentNullException(nameof(config));

    /// <summary>The bar's target, 0..1.</summary>
    public Variable<float> Progress { get; } = new(0f);

    public string BlurredBackground => _config.blurredBackground;

    public string GameTitleLogo => _config.gameTitleLogo;

    /// <summary>Logs the stage and moves the bar's target to stage / <see cref="LoadingController.ProgressType.Complete"/>.</summary>
    public void SetProgress(LoadingController.ProgressType progressType)
    {
        TLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Progress -> {0}: {1}", (int)progressType, progressType));
        Progress.Value = (float)progressType / (float)LoadingController.ProgressType.Complete;
    }

    /// <summary>These panels show no sponsor image: nothing to refresh.</summary>
    public void RefreshSponsorSprite(StorageService storageService)
    {
    }

    /// <summary>These panels show no sponsor image: nothing to refresh.</summary>
    public void RefreshForSponsor(RemoteConfig remoteConfig, StorageService storageService)
    {
    }
}
