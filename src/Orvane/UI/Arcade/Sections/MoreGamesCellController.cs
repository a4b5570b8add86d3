namespace Orvane.UI.Arcade.Sections;

using System.Globalization;
using Engine.Assets;
using Engine.Threading;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Localization;
using Orvane.Platform.Realtime;
using Orvane.Profile;
using Orvane.Promotion;
using Orvane.Reactive;
using Orvane.Tournament;
using Orvane.UI.Arcade.Widgets;

/// <summary>
/// One row of the more-games list: another of the maker's games with its name and icon, whether
/// it is installed on this device, the free tickets offered for starting it and the player's
/// tickets in that game's current daily draw. It follows that game's <c>prizeDraws/{gameId}/0</c>
/// from <see cref="SetupDatabaseReferences"/> on; the player's entry in that draw is listened to
/// only while <see cref="EnableListeners"/> says so. The cross-promotion service creates and
/// disposes it. Main thread only.
/// <para>
/// Another game's data never stops this one: a database error or a node that cannot be read is
/// logged and reported, and the row shows 0 tickets. Event ids are handled in the order they
/// arrive; a validation that a newer event id has overtaken applies nothing.
/// </para>
/// </summary>
public sealed class MoreGamesCellController : IDisposable
{
    private readonly AuthControl _authControl;
    private readonly OrvaneConfig _config;
    private readonly Func<string, bool> _openUrl;
    private readonly SupportedGameData _gameData;
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly Variable<string> _name;
    private readonly Variable<Sprite?> _gameIcon;
    private readonly Variable<long> _playerTickets = new(0);
    private readonly Variable<bool> _hasGameInstalled = new(false);
    private readonly Variable<long> _bonusTickets = new(0);
    private readonly Variable<bool> _isNewGame = new(false);

    private IDatabaseReference? _defaultDbRef;
    private IDatabaseReference? _eventIdReference;
    private IDatabaseReference? _playerTicketsRef;
    private string _eventId = "";
    private bool _eventIsValid;
    private bool _allowListeners;
    private long _run;
    private bool _disposed;

    /// <param name="fatalErrorController">Taken with the other collaborators of the rows; another game's failures are reported, never shown in it.</param>
    /// <param name="openUrl">The app's allow-listed link opener, for the game's link or its store page; none opens nothing.</param>
    public MoreGamesCellController(AuthControl authControl, CloudProfile cloudProfile, OrvaneConfig config, IFatalErrorController fatalErrorController,
        SupportedGameData supportedGameData, Func<string, bool>? openUrl = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _openUrl = openUrl ?? (_ => false);
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        ArgumentNullException.ThrowIfNull(cloudProfile);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(fatalErrorController);
        _gameData = supportedGameData ?? throw new ArgumentNullException(nameof(supportedGameData));
        _name = new Variable<string>(supportedGameData.Name);
        _gameIcon = new Variable<Sprite?>(supportedGameData.IconPath.Length > 0 ? AppResources.Assets?.Load<Sprite>(supportedGameData.IconPath) : null);
        TicketsLabelText = _playerTickets.CombineLatest(_bonusTickets, cloudProfile.PlayedGames).Map(v => TicketsLabel(v.Item1, v.Item2, v.Item3));
        PlayButtonTitle = _hasGameInstalled.Map(installed => OrvaneStrings.Main.ForKey(installed ? "cross_promotion.play" : "cross_promotion.get"));
        PlayButtonType = _hasGameInstalled.Map(installed => installed ? ArcadeStandardButton.ButtonType.Secondary : ArcadeStandardButton.ButtonType.Primary);
        RefreshState();
    }

    public SupportedGameData GameData => _gameData;

    public string GameId => _gameData.GameId;

    /// <summary>The link that opens the game when it is installed.</summary>
    public string DeepLink => _gameData.AppIdentifier + "://open";

    public IReadableData<string> Name => _name;

    /// <summary>The icon from the game's icon path; none when the resource is missing.</summary>
    public IReadableData<Sprite?> GameIcon => _gameIcon;

    /// <summary>The player's tickets in the game's current draw; 0 without a running draw or a signed-in player.</summary>
    public IReadableData<long> PlayerTickets => _playerTickets;

    public IReadableData<bool> HasGameInstalled => _hasGameInstalled;

    /// <summary>The free tickets offered for starting the game.</summary>
    public IReadableData<long> BonusTickets => _bonusTickets;

    /// <summary>Whether the row shows the "new" badge.</summary>
    public IReadableData<bool> IsNewGame => _isNewGame;

    /// <summary>The ticket count, or the free-ticket offer for a game the player has not played yet.</summary>
    public IObservable<string> TicketsLabelText { get; }

    /// <summary>The tickets container is always shown.</summary>
    public IObservable<bool> ShowTicketsPromotion { get; } = Observable.Just(true);

    /// <summary>"Play" for an installed game, "Get" otherwise.</summary>
    public IObservable<string> PlayButtonTitle { get; }

    /// <summary>Secondary for an installed game, primary (the offer to get it) otherwise.</summary>
    public IObservable<ArcadeStandardButton.ButtonType> PlayButtonType { get; }

    /// <summary>Opens the game when it is installed, else its store page, after telling analytics.</summary>
    public void OpenGame()
    {
        var installed = _hasGameInstalled.Value;
        AnalyticsManager.LogTapCrossPromoLink(_config.gameId, GameId, installed);
        if (!_openUrl(installed ? DeepLink : _gameData.DownloadUrl))
            TLog.Warning("The link of " + GameId + " was not opened");
    }

    /// <summary>Whether the entry of the player is being listened to now (a running draw, a signed-in player, listening allowed).</summary>
    public bool IsListeningToTickets { get; private set; }

    public void UpdateCrossPromoReward(CrossPromoTickets crossPromoTickets)
    {
        _bonusTickets.Value = crossPromoTickets.ticketBonus;
        _isNewGame.Value = crossPromoTickets.isNewGame;
    }

    /// <summary>Follows the game's current draw under <paramref name="defaultDbRef"/>; a second call moves the follower to the new root.</summary>
    public void SetupDatabaseReferences(IDatabaseReference defaultDbRef)
    {
        ArgumentNullException.ThrowIfNull(defaultDbRef);
        if (_disposed)
            return;
        DatabaseUtility.RemoveDbRefListener(_eventIdReference, EventIdValueChanged);
        _defaultDbRef = defaultDbRef;
        _eventIdReference = defaultDbRef.Child("prizeDraws/" + GameId + "/0");
        DatabaseUtility.AddDbRefListener(_eventIdReference, EventIdValueChanged);

        // a sign-in as another player moves the ticket listener to that player's entry
        _subscriptionGroup.Terminate();
        _authControl.User.SignedInUserId
            .Subscribe(_ => FollowPlayerTickets())
            .AddTo(_subscriptionGroup);
    }

    /// <summary>Switches the listener of the player's tickets; a call that changes nothing does nothing.</summary>
    public void EnableListeners(bool enable)
    {
        if (enable == _allowListeners || _disposed)
            return;
        _allowListeners = enable;
        if (enable)
            StartTicketListening();
        else
            StopTicketListening();
    }

    /// <summary>Reads again whether the game can be opened on this device.</summary>
    public void RefreshState() => _hasGameInstalled.Value = UtilityPlugin.CanOpenUrl(DeepLink);

    /// <summary>Stops following the game's draw and the player's entry; harmless twice.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _run++;
        _subscriptionGroup.Terminate();
        DatabaseUtility.RemoveDbRefListener(_eventIdReference, EventIdValueChanged);
        StopTicketListening();
        _playerTicketsRef = null;
    }

    private string TicketsLabel(long playerTickets, long bonusTickets, PlayedGamesData playedGames) =>
        playedGames.HasPlayed(GameId) == true || bonusTickets < 1
            ? string.Format(CultureInfo.CurrentCulture, "{0:N0}", playerTickets)
            : OrvaneStrings.Main.ForKey("cross_promotion.start_with_free_tickets")
                .Replace("{{bonus}}", string.Format(CultureInfo.CurrentCulture, "{0:N0}", bonusTickets), StringComparison.Ordinal);

    private void EventIdValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (_disposed)
            return;
        if (args.DatabaseError is { } error)
        {
            ReportDatabaseError(error);
            return;
        }

        string eventId;
        try
        {
            eventId = args.Snapshot is { Exists: true } snapshot ? new EventIdData(new DataObject(snapshot.Value)).EventId : "";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report(e);
            eventId = "";
        }
        HandleEvent(eventId).Forget();
    }

    private async Task HandleEvent(string eventId)
    {
        var run = ++_run;
        var valid = eventId.Length > 0 && await TournamentData.ValidateEventId(_defaultDbRef!, eventId);
        if (run != _run)
            return;
        _eventId = eventId;
        _eventIsValid = valid;
        FollowPlayerTickets();
    }

    private void FollowPlayerTickets()
    {
        if (_disposed)
            return;
        StopTicketListening();
        var user = _authControl.User.UserData.Value;
        if (_eventIsValid && user.IsSignedIn && _defaultDbRef is not null)
        {
            _playerTicketsRef = _defaultDbRef.Child("events/" + _eventId + "/entries/" + user.UserId + "/score");
        }
        else
        {
            _playerTicketsRef = null;
            _playerTickets.Value = 0;
        }

        if (_allowListeners)
            StartTicketListening();
    }

    private void StartTicketListening()
    {
        if (_playerTicketsRef is null || IsListeningToTickets)
            return;
        DatabaseUtility.AddDbRefListener(_playerTicketsRef, PlayerTicketsChanged);
        IsListeningToTickets = true;
    }

    private void StopTicketListening()
    {
        if (!IsListeningToTickets)
            return;
        DatabaseUtility.RemoveDbRefListener(_playerTicketsRef, PlayerTicketsChanged);
        IsListeningToTickets = false;
    }

    private void PlayerTicketsChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            if (ReportDatabaseError(error))
                _playerTickets.Value = 0;
            return;
        }

        // a value of an entry no longer followed (an older event or player) changes nothing
        var snapshot = args.Snapshot;
        if (_playerTicketsRef is null || snapshot?.Reference.Path != _playerTicketsRef.Path)
            return;
        try
        {
            _playerTickets.Value = snapshot.Exists ? Convert.ToInt64(snapshot.Value, CultureInfo.InvariantCulture) : 0;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Report(e);
            _playerTickets.Value = 0;
        }
    }

    // true when the listener was refused for good (anything but a lost connection): reported
    private bool ReportDatabaseError(DatabaseError error)
    {
        var message = "The draw of " + GameId + " could not be followed: " + (string.IsNullOrEmpty(error.Message) ? error.Code.ToString() : error.Message);
        TLog.Error(message);
        if (!DatabaseErrorHandler.IsFatal(error))
            return false;
        OrvaneAnalytics.ReportUnexpectedState(message);
        return true;
    }

    private void Report(Exception e)
    {
        TLog.Error("The draw of " + GameId + " could not be read: " + e.Message);
        OrvaneAnalytics.LogException(e);
    }
}
