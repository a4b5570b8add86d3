using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Orvane.Server.Boot;
using Orvane.Server.Draws;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;

namespace Orvane.Server.Seed;

/// <summary>
/// The fixtures that live in the realtime database, where the app reads them: "payouts-offline"
/// turns every game's payout configuration off; "force-enabled-wallet" gives every player an
/// ability entry that force-enables the retired wallet for the server's games as another kind of
/// wallet (existing players when it is applied, each new player at initialise while it is);
/// "no-jackpot" gives each game's running event its fixed prize lines at once. Lifting them (the
/// base seed) undoes each: the base seed itself turns payouts on again.
/// </summary>
public sealed class FixtureWrites(RealtimeDatabase realtime, SeedFixtures fixtures, DrawService draws, IOptions<BootSettings> boot)
{
    private readonly JsonObject _seed = SeedFiles.Load("fixtures");

    private string ForcedWalletId => (string)_seed["forceEnabledWallet"]!["walletId"]!;

    /// <summary>Applies the fixture and writes what it puts in the database.</summary>
    public void Apply(string name)
    {
        fixtures.Apply(name);
        switch (name)
        {
            case SeedFixtures.PayoutsOffline:
                foreach (var gameId in boot.Value.Games.Keys)
                    realtime.Main.Set(SettingsPath(gameId) + "/prizePayoutConfig/online", false);
                break;
            case SeedFixtures.ForceEnabledWallet:
                foreach (var uid in Players())
                    GiveAbility(uid);
                break;
            case SeedFixtures.NoJackpot:
                foreach (var gameId in boot.Value.Games.Keys)
                    draws.MatchRunningLines(gameId);
                break;
        }
    }

    /// <summary>Lifts every fixture, once the base seed has been written again.</summary>
    public void LiftAll()
    {
        var applied = fixtures.Applied;
        fixtures.Clear();
        if (applied.Contains(SeedFixtures.ForceEnabledWallet))
        {
            foreach (var uid in Players())
                realtime.Main.Remove(AbilityPath(uid));
        }

        if (applied.Contains(SeedFixtures.NoJackpot))
        {
            foreach (var gameId in boot.Value.Games.Keys)
                draws.MatchRunningLines(gameId);
        }
    }

    /// <summary>What a new player (or one just given the demo content) gets of the fixtures applied now.</summary>
    public void GiveToPlayer(string uid)
    {
        if (fixtures.IsApplied(SeedFixtures.ForceEnabledWallet))
            GiveAbility(uid);
    }

    private void GiveAbility(string uid) => realtime.Main.Set(AbilityPath(uid), new JsonObject
    {
        ["forceEnabled"] = true,
        ["walletType"] = (string)_seed["forceEnabledWallet"]!["walletType"]!,
        ["supportedGameIds"] = string.Join(",", boot.Value.Games.Keys),
    });

    private string AbilityPath(string uid) => PlayerProfiles.ProfilePath(uid) + "/abilities/supportedWallets/" + ForcedWalletId;

    // the players the app knows: those with a profile, found by shallow reads (never every player's data)
    private IEnumerable<string> Players() =>
        [.. realtime.Main.ChildKeys("users").Where(uid => realtime.Main.ChildKeys("users/" + uid + "/profile").Count > 0)];

    private static string SettingsPath(string gameId) => "games/" + gameId + "/settings";
}
