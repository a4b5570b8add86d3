using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Boot;
using Orvane.Core.Data;
using Orvane.Platform.Realtime;
using Orvane.Profile;
using Orvane.Reactive;
using Orvane.UI.Arcade.Sections;

namespace Orvane.Promotion;

/// <summary>
/// The maker's catalogue of games and the cross-promotion rewards the boot answer offers for
/// them, with one more-games row for every other game whose promotion is on. The service owns
/// the rows: a new boot answer disposes the rows it replaces, and so does <see cref="Dispose"/>.
/// Main thread only.
/// </summary>
public sealed class SupportedGamesService : ICrossPromoRewardsLoader, IDisposable
{
    /// <summary>The catalogue, the running game among them.</summary>
    public static IReadOnlyList<SupportedGameData> Games { get; } =
    [
        new("Pellam", "pellam", "com.zudurirovor.pellam", "Images/Promotion/pellam", "https://play.example.com/store/apps/details?id=com.zudurirovor.pellam"),
        new("Tarvik Run", "tarvik", "com.zudurirovor.tarvik", "Images/Promotion/tarvik", "https://play.example.com/store/apps/details?id=com.zudurirovor.tarvik"),
        new("Mossle", "mossle", "com.zudurirovor.mossle", "Images/Promotion/mossle", "https://play.example.com/store/apps/details?id=com.zudurirovor.mossle"),
        new("Brindle Blocks", "brindle", "com.zudurirovor.brindle", "Images/Promotion/brindle", "https://play.example.com/store/apps/details?id=com.zudurirovor.brindle"),
        new("Quorra Cards", "quorra", "com.zudurirovor.quorra", "Images/Promotion/quorra", "https://play.example.com/store/apps/details?id=com.zudurirovor.quorra"),
        new("Velt Golf", "veltgolf", "com.zudurirovor.veltgolf", "Images/Promotion/veltgolf", "https://play.example.com/store/apps/details?id=com.zudurirovor.veltgolf"),
    ];

    private readonly AuthControl _authControl;
    private readonly CloudProfile _cloudProfile;
    private readonly OrvaneConfig _config;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly DatabaseUtility _database;
    private readonly string _runningAppIdentifier;
    private readonly Func<string, bool>? _openUrl;
    private readonly Variable<IReadOnlyDictionary<string, CrossPromoTickets>> _crossPromoRewards = new(new Dictionary<string, CrossPromoTickets>());
    private readonly Variable<IReadOnlyList<MoreGamesCellController>> _promotedGames = new([]);
    private IDatabaseReference? _root;
    private bool _listenersEnabled;
    private bool _disposed;

    /// <param name="runningAppIdentifier">The package identifier of the running app: its own row is never promoted.</param>
    /// <param name="openUrl">The app's allow-listed link opener the rows open their games with.</param>
    public SupportedGamesService(AuthControl authControl, CloudProfile cloudProfile, OrvaneConfig config, IFatalErrorController fatalErrorController,
        DatabaseUtility database, string runningAppIdentifier, Func<string, bool>? openUrl = null)
    {
        _openUrl = openUrl;
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _runningAppIdentifier = runningAppIdentifier ?? throw new ArgumentNullException(nameof(runningAppIdentifier));
    }

    public IReadableData<IReadOnlyDictionary<string, CrossPromoTickets>> CrossPromoRewards => _crossPromoRewards;

    /// <summary>The rows of the more-games section, in catalogue order: not the running game, promotion switched on.</summary>
    public IReadableData<IReadOnlyList<MoreGamesCellController>> PromotedGames => _promotedGames;

    /// <summary>Keeps the boot answer's rewards and builds a new row for every promoted game; the previous rows are disposed.</summary>
    public void LoadCrossPromoRewards(JsonObject? rewards)
    {
        var map = new Dictionary<string, CrossPromoTickets>(StringComparer.Ordinal);
        foreach (var (gameId, node) in rewards ?? [])
        {
            if (node is not JsonObject entry)
            {
                OrvaneAnalytics.LogException(new FormatException("Cross-promotion reward skipped: " + gameId));
                continue;
            }
            try
            {
                var data = new DataObject(DataValues.FromJson(entry));
                map[gameId] = new CrossPromoTickets(data.OptionalBool("enablePromotion") ?? false, data.OptionalBool("isNewGame") ?? false, data.OptionalInt("ticketBonus") ?? 0);
            }
            catch (FormatException e)
            {
                OrvaneAnalytics.LogException(e);
            }
        }
        _crossPromoRewards.Value = map;
        if (_disposed)
            return;

        var rows = new List<MoreGamesCellController>();
        foreach (var game in Games)
        {
            if (game.AppIdentifier == _runningAppIdentifier || !map.TryGetValue(game.GameId, out var reward) || !reward.enablePromotion)
                continue;
            var row = new MoreGamesCellController(_authControl, _cloudProfile, _config, _fatalErrorController, game, _openUrl);
            row.UpdateCrossPromoReward(reward);
            // rows of a later boot answer take up what the earlier rows were already doing
            if (_root is not null)
                row.SetupDatabaseReferences(_root);
            row.EnableListeners(_listenersEnabled);
            rows.Add(row);
        }
        var previous = _promotedGames.Value;
        _promotedGames.Value = rows;
        foreach (var row in previous)
            row.Dispose();
    }

    /// <summary>Every row follows its game's current draw in the default realtime database.</summary>
    public void SetupDatabaseReferences()
    {
        if (_disposed)
            return;
        _root = _database.DefaultDatabaseRootReference();
        foreach (var row in _promotedGames.Value)
            row.SetupDatabaseReferences(_root);
    }

    /// <summary>Switches every row's listener of the player's tickets (the arcade's home panel shows: on).</summary>
    public void EnableListeners(bool enable)
    {
        if (_disposed)
            return;
        _listenersEnabled = enable;
        foreach (var row in _promotedGames.Value)
            row.EnableListeners(enable);
    }

    /// <summary>The app is back from the background: every row reads again whether its game is installed.</summary>
    public void OnApplicationResume()
    {
        foreach (var row in _promotedGames.Value)
            row.RefreshState();
    }

    /// <summary>Disposes the rows; harmless twice.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        var rows = _promotedGames.Value;
        _promotedGames.Value = [];
        foreach (var row in rows)
            row.Dispose();
    }

    /// <summary>The names of the catalogue's games installed on the device, by name.</summary>
    public static List<string> InstalledGameNames() =>
        [.. Games.Where(g => UtilityPlugin.CanOpenUrl(g.AppIdentifier + "://open")).Select(g => g.Name).Order(StringComparer.Ordinal)];

    public static string GameNameFromId(string gameId) => Games.FirstOrDefault(g => g.GameId == gameId)?.Name ?? "";

    public static string AppIdentifierFromId(string gameId) => Games.FirstOrDefault(g => g.GameId == gameId)?.AppIdentifier ?? "";
}
