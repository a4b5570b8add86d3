namespace Orvane.Profile;

using Orvane.Account;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Platform.Realtime;
using Orvane.Reactive;

/// <summary>
/// The player's profile node <c>users/{uid}/profile</c>, written by the servers and only read
/// here: each part is published as a readable value. A missing node is not published (the server
/// creates it at initialise). Also starts the location refresh when the stored location is stale.
/// Main thread only.
/// </summary>
public sealed class CloudProfile : IDisposable
{
    private readonly AccountService _accountService;
    private readonly AuthControl _authControl;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly OrvaneConfig _config;
    private readonly PlayerLocationService _locationService;
    private readonly DatabaseUtility _database;
    private readonly TaskCompletionSource _snapshotAssigned = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly Variable<string> _vantorId = new("");
    private readonly Variable<ReferralStatsData> _referralStats;
    private readonly Variable<PlayedGamesData> _playedGames;
    private readonly Variable<DiscordVerificationData> _discordVerification;
    private readonly Variable<PlayerLocationData> _playerLocation;
    private readonly Variable<UsedWalletsData> _usedWalletsData;
    private readonly Variable<PlayerAbilitiesData> _playerAbilitiesData;
    private IDatabaseReference? _reference;
    private bool _pinged;

    public CloudProfile(AccountService accountService, AuthControl authControl, IFatalErrorController fatalErrorController, OrvaneConfig config,
        PlayerLocationService locationService, DatabaseUtility database)
    {
        _accountService = accountService ?? throw new ArgumentNullException(nameof(accountService));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _locationService = locationService ?? throw new ArgumentNullException(nameof(locationService));
        _database = database ?? throw new ArgumentNullException(nameof(database));
        var empty = new DataObject();
        _referralStats = new(new ReferralStatsData(empty, config.gameId));
        _playedGames = new(new PlayedGamesData(empty));
        _discordVerification = new(new DiscordVerificationData(empty));
        _playerLocation = new(new PlayerLocationData(new DataObject()));
        _usedWalletsData = new(new UsedWalletsData(new DataObject()));
        _playerAbilitiesData = new(new PlayerAbilitiesData(new DataObject()));
    }

    /// <summary>The public player id; "" before the first snapshot and when the stored profile has none.</summary>
    public IReadableData<string> VantorId => _vantorId;

    public IReadableData<ReferralStatsData> ReferralStats => _referralStats;

    public IReadableData<PlayedGamesData> PlayedGames => _playedGames;

    public IReadableData<DiscordVerificationData> DiscordVerification => _discordVerification;

    public IReadableData<PlayerLocationData> PlayerLocation => _playerLocation;

    public IReadableData<UsedWalletsData> UsedWallets => _usedWalletsData;

    public IReadableData<PlayerAbilitiesData> PlayerAbilities => _playerAbilitiesData;

    public bool HasBlockIntersitialAdsAbility => _playerAbilitiesData.Value.BlockInterstitialAds;

    /// <summary>
    /// Follows the signed-in user's profile node; a sign-in as another user moves the listener to
    /// that user's node, a sign-out detaches it (the values keep their last content).
    /// </summary>
    public void SetupDatabaseReference(UserWrapper user)
    {
        ArgumentNullException.ThrowIfNull(user);
        _subscriptionGroup.Terminate();
        user.UserData
            .Map(data => data.IsSignedIn ? "users/" + data.UserId + "/profile" : "")
            .DistinctUntilChanged()
            .Subscribe(Attach)
            .AddTo(_subscriptionGroup);
    }

    /// <summary>Completes at the first snapshot of an existing profile; once for the process.</summary>
    public Task WaitForFirstSnapshot() => _snapshotAssigned.Task;

    /// <summary>
    /// As <see cref="WaitForFirstSnapshot()"/>, but fails with a <see cref="Core.Requests.NetworkException"/>
    /// when no profile arrives within <paramref name="timeout"/>, so the caller can offer Retry
    /// instead of waiting for ever.
    /// </summary>
    public async Task WaitForFirstSnapshot(TimeSpan timeout, TimeProvider time)
    {
        try
        {
            await _snapshotAssigned.Task.WaitAsync(timeout, time);
        }
        catch (TimeoutException e)
        {
            throw new Core.Requests.NetworkException("The player profile did not arrive", e);
        }
    }

    /// <summary>Refreshes the stored location when it is due; not awaited by its caller, never fails, once per start.</summary>
    public async Task PingPlayerLocation()
    {
        if (_pinged || _reference is null || !_playerLocation.Value.RequiresLocationPing())
            return;
        _pinged = true;
        try
        {
            var token = await _authControl.FetchBearerToken(false);
            if (await _locationService.GetPlayerLocation(token) is { } location)
                await _accountService.UpdateLocation(location);
        }
        catch (Exception e)
        {
            OrvaneAnalytics.LogException(e);
        }
    }

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        Detach();
    }

    private void Attach(string path)
    {
        Detach();
        if (path.Length == 0)
            return;
        _reference = _database.DefaultDatabaseRootReference().Child(path);
        DatabaseUtility.AddDbRefListener(_reference, OnValueChanged);
    }

    private void Detach()
    {
        DatabaseUtility.RemoveDbRefListener(_reference, OnValueChanged);
        _reference = null;
    }

    private void OnValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DatabaseErrorHandler.Handle(error, _fatalErrorController);
            return;
        }

        if (args.Snapshot is not { Exists: true } snapshot)
            return;
        try
        {
            var profile = ReportedRead.Node(snapshot);
            // a missing name reads as none: screens never show a placeholder for it
            _vantorId.Value = profile.StringOrReport("vantorId", "");
            _referralStats.Value = new ReferralStatsData(profile, _config.gameId);
            _playedGames.Value = new PlayedGamesData(profile);
            _discordVerification.Value = new DiscordVerificationData(profile);
            _playerLocation.Value = new PlayerLocationData(profile);
            _usedWalletsData.Value = new UsedWalletsData(profile);
            _playerAbilitiesData.Value = new PlayerAbilitiesData(profile);
            _snapshotAssigned.TrySetResult();
        }
        catch (Exception e)
        {
            _fatalErrorController.ShowError(e.Message);
            OrvaneAnalytics.LogException(e);
        }
    }
}
