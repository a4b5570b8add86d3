using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Boot;
using Orvane.Core.Data;
using Orvane.Reactive;

namespace Orvane.Promotion;

/// <summary>
/// The maker's catalogue of games and the cross-promotion rewards the boot answer offers for
/// them. Main thread only.
/// </summary>
public sealed class SupportedGamesService(string runningAppIdentifier) : ICrossPromoRewardsLoader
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

    private readonly Variable<IReadOnlyDictionary<string, CrossPromoTickets>> _crossPromoRewards = new(new Dictionary<string, CrossPromoTickets>());
    private readonly Variable<IReadOnlyList<SupportedGameData>> _promotedGames = new([]);

    public IReadableData<IReadOnlyDictionary<string, CrossPromoTickets>> CrossPromoRewards => _crossPromoRewards;

    /// <summary>The catalogue rows the more-games section offers: not the running game, promotion switched on.</summary>
    public IReadableData<IReadOnlyList<SupportedGameData>> PromotedGames => _promotedGames;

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
        _promotedGames.Value = [.. Games.Where(g => g.AppIdentifier != runningAppIdentifier && map.TryGetValue(g.GameId, out var reward) && reward.enablePromotion)];
    }

    /// <summary>The app is back from the background: the more-games rows read again whether their game is installed (none are shown yet).</summary>
    public void OnApplicationResume()
    {
    }

    /// <summary>The names of the catalogue's games installed on the device, by name.</summary>
    public static List<string> InstalledGameNames() =>
        [.. Games.Where(g => UtilityPlugin.CanOpenUrl(g.AppIdentifier + "://open")).Select(g => g.Name).Order(StringComparer.Ordinal)];

    public static string GameNameFromId(string gameId) => Games.FirstOrDefault(g => g.GameId == gameId)?.Name ?? "";

    public static string AppIdentifierFromId(string gameId) => Games.FirstOrDefault(g => g.GameId == gameId)?.AppIdentifier ?? "";
}
