using System.Collections.Concurrent;
using Orvane.Server.Boot;
using Orvane.Server.Storage;

namespace Orvane.Server.Seed;

/// <summary>
/// Test fixtures layered on the base seed, applied by <c>POST /admin/seed {name}</c> and kept
/// across restarts until the base seed is applied again:
/// "eleven-leagues" (the league service offers eleven leagues, more than a one-digit key order holds),
/// "no-task" (the survey-task service has no task for anyone),
/// "legacy-anon" (the boot answer's cease date moves to 2100: anonymous players keep the registered look),
/// "forced-update" (the boot answer names a build newer than the game's, so the app must update),
/// "no-jackpot" (the games draw fixed prize lines in place of jackpots),
/// "payouts-offline" (every game's payout configuration says payouts are paused) and
/// "force-enabled-wallet" (every player may cash out with the retired wallet, as another kind of wallet).
/// The values the boot answer and the draws read are asked of this class; the fixtures that live in
/// the realtime database are written by <see cref="FixtureWrites"/>.
/// </summary>
public sealed class SeedFixtures
{
    public const string ElevenLeagues = "eleven-leagues";
    public const string NoTask = "no-task";
    public const string LegacyAnon = "legacy-anon";
    public const string ForcedUpdate = "forced-update";
    public const string NoJackpot = "no-jackpot";
    public const string PayoutsOffline = "payouts-offline";
    public const string ForceEnabledWallet = "force-enabled-wallet";

    public static readonly IReadOnlyList<string> Names = [ElevenLeagues, NoTask, LegacyAnon, ForcedUpdate, NoJackpot, PayoutsOffline, ForceEnabledWallet];

    /// <summary>2100-01-01 00:00 UTC in Unix milliseconds: every anonymous account was made before it.</summary>
    public const long LegacyAnonCeaseTimestampMs = 4_102_444_800_000;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS seed_fixtures (
            name TEXT NOT NULL PRIMARY KEY,
            applied_ms INTEGER NOT NULL
        );
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, byte> _applied = new(StringComparer.Ordinal);

    public SeedFixtures(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        store.EnsureSchema(Schema);
        foreach (var name in store.Query("SELECT name FROM seed_fixtures", r => r.GetString(0)))
            _applied[name] = 0;
    }

    public static bool IsFixture(string? name) => name is not null && Names.Contains(name, StringComparer.Ordinal);

    public bool IsApplied(string name) => _applied.ContainsKey(name);

    /// <summary>The cease date the boot answer sends for <paramref name="game"/>.</summary>
    public long CeaseTimestampMs(BootGame game) => IsApplied(LegacyAnon) ? LegacyAnonCeaseTimestampMs : game.LegacyAnonCeaseTimestampMs;

    /// <summary>The newest build the boot answer names for <paramref name="game"/>: one past the game's own under "forced-update".</summary>
    public int BuildNumber(BootGame game) => IsApplied(ForcedUpdate) ? game.BuildNumber + 1 : game.BuildNumber;

    /// <summary>Whether <paramref name="game"/> draws jackpots, as the boot answer and the draws see it.</summary>
    public bool HasJackpots(BootGame game) => game.HasJackpots && !IsApplied(NoJackpot);

    /// <summary>The fixtures applied now, in the order of <see cref="Names"/>.</summary>
    public IReadOnlyList<string> Applied => [.. Names.Where(IsApplied)];

    public void Apply(string name)
    {
        if (!IsFixture(name))
            throw new ArgumentException("No fixture " + name, nameof(name));
        _store.Execute("INSERT OR IGNORE INTO seed_fixtures (name, applied_ms) VALUES ($n, $t)", ("$n", name), ("$t", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        _applied[name] = 0;
    }

    /// <summary>Lifts every fixture (the base seed applied again).</summary>
    public void Clear()
    {
        _store.Execute("DELETE FROM seed_fixtures");
        _applied.Clear();
    }
}
