using Orvane.Server.Storage;

namespace Orvane.Server.Realtime;

/// <summary>
/// The two realtime database instances: "main" (users, game settings, prize draws, events) and
/// "leagues" (daily groups). The server's own services write the nodes they own through
/// <see cref="Main"/> and <see cref="Leagues"/>; every change reaches the live listeners.
/// </summary>
public sealed class RealtimeDatabase : IDisposable
{
    public const string MainInstance = "main";
    public const string LeaguesInstance = "leagues";

    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS rtdb_nodes (
            instance TEXT NOT NULL,
            path TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (instance, path)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS rtdb_meta (
            instance TEXT NOT NULL PRIMARY KEY,
            revision INTEGER NOT NULL
        );
        """;

    public RealtimeDatabase(SqliteStore store, TimeProvider clock)
    {
        store.EnsureSchema(Schema);
        Main = new RealtimeInstance(MainInstance, AccessRules.Main, store, clock);
        Leagues = new RealtimeInstance(LeaguesInstance, AccessRules.Leagues, store, clock);
    }

    public RealtimeInstance Main { get; }
    public RealtimeInstance Leagues { get; }

    public RealtimeInstance? Find(string name) => name switch
    {
        MainInstance => Main,
        LeaguesInstance => Leagues,
        _ => null,
    };

    public void Dispose()
    {
        Main.CloseStorage();
        Leagues.CloseStorage();
    }

    /// <summary>Ends every live listener, so a stopping server is not held open by its streams.</summary>
    internal void CloseListeners()
    {
        Main.CloseListeners();
        Leagues.CloseListeners();
    }
}
