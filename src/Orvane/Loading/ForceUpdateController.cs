using Orvane.Core;

namespace Orvane.Loading;

/// <summary>The forced-update panel: the end of the road for this build; its one button opens the store page.</summary>
public sealed class ForceUpdateController
{
    private readonly OrvaneConfig _config;
    private readonly string _appIdentifier;
    private readonly Action<string> _openUrl;

    /// <param name="appIdentifier">The running application's package identifier.</param>
    /// <param name="openUrl">Opens an address on the device.</param>
    public ForceUpdateController(OrvaneConfig config, string appIdentifier, Action<string> openUrl)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        ArgumentException.ThrowIfNullOrEmpty(appIdentifier);
        _appIdentifier = appIdentifier;
        _openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));
        LoadingHeaderController = new LoadingHeaderController(config);
    }

    public LoadingHeaderController LoadingHeaderController { get; }

    public string StorePage => "market://details?id=" + _appIdentifier;

    public void OnOpenStoreClick() => _openUrl(StorePage);
}
