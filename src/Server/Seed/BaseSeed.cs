using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Orvane.Server.Accounts;
using Orvane.Server.Boot;
using Orvane.Server.Config;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;

namespace Orvane.Server.Seed;

/// <summary>
/// The data every server starts with: each booted game's settings (wallet catalogue and
/// placements, payout configuration, referral reward, survey-task configuration) and the
/// remote-configuration values. Applied on the first run of a data folder and by the admin; later
/// runs only move the settings' own addresses to this run's port, so edits made since are kept.
/// </summary>
public sealed class BaseSeed
{
    public const string Name = "base";

    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS seed_runs (
            name TEXT NOT NULL PRIMARY KEY,
            applied_at INTEGER NOT NULL
        );
        """;

    private readonly RealtimeDatabase _realtime;
    private readonly RemoteConfigValues _remoteConfig;
    private readonly SqliteStore _store;
    private readonly BootSettings _boot;
    private readonly TimeProvider _clock;
    private readonly JsonObject _seed = SeedFiles.Load(Name);

    public BaseSeed(RealtimeDatabase realtime, RemoteConfigValues remoteConfig, SqliteStore store, IOptions<BootSettings> boot, TimeProvider clock)
    {
        _realtime = realtime;
        _remoteConfig = remoteConfig;
        _store = store;
        _boot = boot.Value;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    /// <summary>The first run applies everything; a later run refreshes the addresses that name this server.</summary>
    public void EnsureApplied(string root)
    {
        if (WasApplied())
        {
            if (SeedFiles.RootBearing(_seed["gameSettings"]) is { } addresses)
            {
                var current = SeedFiles.WithRoot(addresses, root)!;
                foreach (var gameId in _boot.Games.Keys)
                {
                    // a run on the same port changes nothing
                    if (!IsStored(SettingsPath(gameId), current))
                        _realtime.Main.Seed(SettingsPath(gameId), current.DeepClone());
                }
            }

            return;
        }

        Apply(root);
    }

    /// <summary>Writes the whole base seed over what is there (keys the seed does not name are kept).</summary>
    public void Apply(string root)
    {
        var settings = SeedFiles.WithRoot(_seed["gameSettings"], root)!;
        foreach (var gameId in _boot.Games.Keys)
            _realtime.Main.Seed(SettingsPath(gameId), settings.DeepClone());
        _remoteConfig.Write(_seed["remoteConfig"]!.AsObject(), merge: true);
        _store.Execute(
            "INSERT INTO seed_runs (name, applied_at) VALUES ($n, $t) ON CONFLICT(name) DO UPDATE SET applied_at = excluded.applied_at",
            ("$n", Name), ("$t", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    // one read of the node, then every value the seed names compared in memory
    private bool IsStored(string path, JsonNode? expected) => Holds(_realtime.Main.Get(path), expected);

    private static bool Holds(JsonNode? stored, JsonNode? expected) => expected switch
    {
        JsonObject obj => obj.All(p => Holds(Child(stored, p.Key), p.Value)),
        _ => JsonNode.DeepEquals(stored, expected),
    };

    // a stored node with keys 0, 1, … reads as a list
    private static JsonNode? Child(JsonNode? node, string key) => node switch
    {
        JsonObject obj => obj[key],
        JsonArray list when int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) && index < list.Count => list[index],
        _ => null,
    };

    private bool WasApplied() => _store.Scalar("SELECT 1 FROM seed_runs WHERE name = $n", ("$n", Name)) is not null;

    private static string SettingsPath(string gameId) => "games/" + gameId + "/settings";
}
