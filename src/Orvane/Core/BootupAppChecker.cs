namespace Orvane.Core;

using System.Globalization;
using Orvane.Core.Boot;
using Orvane.Core.Requests;

/// <summary>
/// The boot check, once per start: asks the main API whether this build must update, and fills
/// the private and boot configurations (also when an update is required) before deciding.
/// </summary>
public sealed class BootupAppChecker
{
    /// <summary>The API version this client speaks.</summary>
    public const int CurrentVersion = 1;

    private const int TimeoutSeconds = 7;

    private readonly RequestDispatcher _requestDispatcher;
    private readonly OrvaneConfig _config;
    private readonly OrvanePrivateConfig _privateConfig;
    private readonly GameBootupConfig _bootupConfig;
    private readonly IMediaPlacementsLoader _mediaNetworkControl;
    private readonly ICrossPromoRewardsLoader _supportedGamesService;
    private readonly ServiceEndpoints _endpoints;

    public BootupAppChecker(
        RequestDispatcher requestDispatcher,
        OrvaneConfig config,
        OrvanePrivateConfig privateConfig,
        GameBootupConfig bootupConfig,
        IMediaPlacementsLoader mediaNetworkControl,
        ICrossPromoRewardsLoader supportedGamesService,
        ServiceEndpoints endpoints)
    {
        _requestDispatcher = requestDispatcher;
        _config = config;
        _privateConfig = privateConfig;
        _bootupConfig = bootupConfig;
        _mediaNetworkControl = mediaNetworkControl;
        _supportedGamesService = supportedGamesService;
        _endpoints = endpoints;
    }

    /// <summary>
    /// True when a forced update is required. Fails with the server's message when the answer's
    /// status is not 200, with <see cref="HttpException"/> on a rejected status, with the reader's
    /// exception on an unreadable answer, and with <see cref="BootCheckException"/> when the
    /// private strings cannot be used. A lost connection is retried and parked until Retry.
    /// </summary>
    public async Task<bool> PerformBootupChecks()
    {
        // numbers of the configuration are never read in the player's culture
        var currentBuildNumber = int.Parse(_config.buildNumber, NumberStyles.Integer, CultureInfo.InvariantCulture);

        var uri = _endpoints.MainApi("/v0/bootup?gameId=" + Uri.EscapeDataString(_config.GameId) + "&platformId=" + Uri.EscapeDataString(_config.PlatformId));
        var request = new RequestDispatcher.Request("GET", uri) { Timeout = TimeoutSeconds };
        var result = await _requestDispatcher.Execute(request, null, string.Empty, 1);

        var answer = AppCheckerResult.Parse(result.DownloadedText);
        if (answer.Status != 200)
            throw new InvalidOperationException(answer.Message);
        var data = answer.Data!;

        _privateConfig.Load(data, _config);
        _bootupConfig.Load(data);
        _mediaNetworkControl.Load(data.Placements);
        _supportedGamesService.LoadCrossPromoRewards(data.CrossPromoRewards);

        TLog.Info(
            string.Format(CultureInfo.InvariantCulture, "Client API version: {0}, Server API version: {1}, ", CurrentVersion, data.ApiVersion)
            + string.Format(CultureInfo.InvariantCulture, "Client build number: {0}, Server build number: {1}", currentBuildNumber, data.BuildNumber));

        if (data.ApiVersion > CurrentVersion)
            return true;
        return currentBuildNumber < data.BuildNumber;
    }
}
