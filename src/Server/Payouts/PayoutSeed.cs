using System.Text.Json.Nodes;
using Orvane.Server.Hosting;
using Orvane.Server.Realtime;

namespace Orvane.Server.Payouts;

/// <summary>
/// The payout part of the base seed, written once the server listens (links in it name the
/// server's own address): each game's <c>settings/wallets</c> and <c>settings/prizePayoutConfig</c>
/// from <c>Seed/*.json</c>, only where the node is missing, so admin changes survive a restart.
/// </summary>
public static class PayoutSeed
{
    public const string RunningGame = "pellam";

    public static void ApplyWhenStarted(WebApplication app)
    {
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var realtime = app.Services.GetRequiredService<RealtimeDatabase>().Main;
            var root = app.Services.GetRequiredService<OwnAddress>().Root.AbsoluteUri;
            var games = app.Configuration["Payout:SeedGames"] is { Length: > 0 } list
                ? list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Where(Ids.IsValid).ToList()
                : [RunningGame];
            foreach (var game in games)
            {
                SeedNode(realtime, $"games/{game}/settings/wallets", "wallets.json", root);
                SeedNode(realtime, $"games/{game}/settings/prizePayoutConfig", "payout-config.json", root);
            }
        });
    }

    private static void SeedNode(RealtimeInstance realtime, string path, string file, string root)
    {
        if (realtime.Get(path) is not null)
            return;
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Seed", file)).Replace("{root}", root, StringComparison.Ordinal);
        realtime.Set(path, JsonNode.Parse(text));
    }
}
