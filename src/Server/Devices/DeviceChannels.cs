using System.Globalization;
using Orvane.Server.Live;
using Orvane.Server.Storage;

namespace Orvane.Server.Devices;

/// <summary>
/// The live channel from the server to each running app install: push messages and received
/// links. An event for one installation is stored until it has been written to that
/// installation's open channel, so a message sent while the app is closed arrives at its next
/// start. Sending and connecting share one lock: an event is delivered live or from the store,
/// never both and never neither.
/// <para>
/// Intents an app never reads must not pile up: an installation keeps at most
/// <c>Devices:MaxStoredIntents</c> (100) of them, the oldest dropped first, and none older than
/// <c>Devices:IntentLifetimeSeconds</c> (a day).
/// </para>
/// </summary>
public sealed class DeviceChannels
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS device_events (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            installation_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            payload TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS device_events_by_installation ON device_events(installation_id, seq);
        """;

    public const string IntentKind = "intent";

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, List<LiveStream>> _open = new(StringComparer.Ordinal);
    private readonly int _maxStoredIntents;
    private readonly TimeSpan _intentLifetime;

    public DeviceChannels(SqliteStore store, TimeProvider clock, IConfiguration configuration)
    {
        _store = store;
        _clock = clock;
        _maxStoredIntents = Math.Clamp(configuration.GetValue("Devices:MaxStoredIntents", 100), 1, 10_000);
        _intentLifetime = TimeSpan.FromSeconds(Math.Clamp(configuration.GetValue("Devices:IntentLifetimeSeconds", 86_400.0), 1, 30 * 86_400.0));
        _store.EnsureSchema(Schema);
    }

    /// <summary>Installations with an open channel now.</summary>
    public IReadOnlyList<string> Connected
    {
        get
        {
            lock (_gate)
                return _open.Where(p => p.Value.Count > 0).Select(p => p.Key).ToList();
        }
    }

    /// <summary>Opens the channel of a verified installation: stored events first, then live ones.</summary>
    public LiveStream Open(string installationId)
    {
        LiveStream? stream = null;
        stream = new LiveStream(closed => Close(installationId, closed), written =>
        {
            if (written.EventId is { } id && long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
                Forget(seq);
        });
        lock (_gate)
        {
            if (!_open.TryGetValue(installationId, out var streams))
                _open[installationId] = streams = [];
            streams.Add(stream);
            // sent at once, so the app knows the channel is open before anything else comes
            stream.Offer("ready", "{}");
            DropStaleIntents(installationId);
            foreach (var (seq, kind, payload) in Pending(installationId))
                stream.Offer(kind, payload, seq.ToString(CultureInfo.InvariantCulture));
        }

        return stream;
    }

    /// <summary>Stores an event for the installation and hands it to its open channel, if any.</summary>
    public void Send(string installationId, string kind, string payload)
    {
        lock (_gate)
        {
            var seq = _store.InTransaction((connection, transaction) =>
            {
                var seq = (long)Sql.Scalar(connection, transaction, """
                    INSERT INTO device_events (installation_id, kind, payload, created_ms) VALUES ($i, $k, $p, $t);
                    SELECT last_insert_rowid();
                    """, ("$i", installationId), ("$k", kind), ("$p", payload), ("$t", _clock.GetUtcNow().ToUnixTimeMilliseconds()))!;
                if (kind == IntentKind)
                {
                    Sql.Execute(connection, transaction, """
                        DELETE FROM device_events WHERE installation_id = $i AND kind = $k AND seq NOT IN
                            (SELECT seq FROM device_events WHERE installation_id = $i AND kind = $k ORDER BY seq DESC LIMIT $max)
                        """, ("$i", installationId), ("$k", IntentKind), ("$max", _maxStoredIntents));
                }

                return seq;
            });
            // one channel per install is the rule; should an app run twice, the newest hears it
            if (_open.TryGetValue(installationId, out var streams) && streams.Count > 0)
                streams[^1].Offer(kind, payload, seq.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Hands an event to every open channel without storing it (news that is only true now).</summary>
    public void Broadcast(string kind, string payload)
    {
        lock (_gate)
        {
            foreach (var stream in _open.Values.SelectMany(s => s))
                stream.Offer(kind, payload);
        }
    }

    private void Close(string installationId, LiveStream stream)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(installationId, out var streams))
            {
                streams.Remove(stream);
                if (streams.Count == 0)
                    _open.Remove(installationId);
            }
        }
    }

    private void DropStaleIntents(string installationId) =>
        _store.Execute("DELETE FROM device_events WHERE installation_id = $i AND kind = $k AND created_ms < $before",
            ("$i", installationId), ("$k", IntentKind), ("$before", (_clock.GetUtcNow() - _intentLifetime).ToUnixTimeMilliseconds()));

    private List<(long Seq, string Kind, string Payload)> Pending(string installationId) =>
        _store.Query("SELECT seq, kind, payload FROM device_events WHERE installation_id = $i ORDER BY seq",
            reader => (reader.GetInt64(0), reader.GetString(1), reader.GetString(2)), ("$i", installationId));

    private void Forget(long seq) => _store.Execute("DELETE FROM device_events WHERE seq = $s", ("$s", seq));
}
