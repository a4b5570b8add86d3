using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Server.Security;
using Orvane.Server.Storage;

namespace Orvane.Server.Devices;

/// <summary>
/// The desktop "operating system" that hands a link to the app taking its scheme: stand-in apps
/// register their schemes, and a link posted by an app becomes an "intent" event on the device
/// channel of the installation that registered the scheme last on the same device (stored until
/// delivered). Several desktops may share one server, so every app sends its device's key
/// (<see cref="DeviceKeyHeader"/>, a secret kept owner-only on the desktop): schemes are taken
/// per device, and a link never reaches an app of another device. Only a hash of the key is kept.
/// </summary>
public sealed partial class IntentRelay
{
    public const int MaxSchemes = 16;
    public const string DeviceKeyHeader = "X-Device-Key";

    // the handlers of the earlier form (one taker per scheme for every desktop) are not carried over: each app registers again at its start
    private const string Schema = """
        DROP TABLE IF EXISTS device_handlers;
        CREATE TABLE IF NOT EXISTS device_scheme_handlers (
            device_hash TEXT NOT NULL,
            scheme TEXT NOT NULL,
            installation_id TEXT NOT NULL,
            updated_ms INTEGER NOT NULL,
            PRIMARY KEY (device_hash, scheme)
        );
        """;

    private readonly SqliteStore _store;
    private readonly DeviceChannels _channels;
    private readonly TimeProvider _clock;

    public IntentRelay(SqliteStore store, DeviceChannels channels, TimeProvider clock)
    {
        _store = store;
        _channels = channels;
        _clock = clock;
        _store.EnsureSchema(Schema);
    }

    public static bool IsScheme(string scheme) => SchemePattern().IsMatch(scheme);

    /// <summary>The device a call comes from: the hash of its well-formed device key, null without one.</summary>
    public static string? DeviceOf(HttpRequest request)
    {
        var key = request.Headers[DeviceKeyHeader].ToString();
        return DeviceKeyPattern().IsMatch(key) ? TokenHash.Hex(key) : null;
    }

    /// <summary>The installation now takes these schemes on its device (in place of any earlier taker there).</summary>
    public void SetHandlers(string device, string installationId, IReadOnlyList<string> schemes) =>
        _store.InTransaction((connection, transaction) =>
        {
            foreach (var scheme in schemes)
            {
                Sql.Execute(connection, transaction, """
                    INSERT INTO device_scheme_handlers (device_hash, scheme, installation_id, updated_ms) VALUES ($d, $s, $i, $t)
                    ON CONFLICT(device_hash, scheme) DO UPDATE SET installation_id = excluded.installation_id, updated_ms = excluded.updated_ms
                    """, ("$d", device), ("$s", scheme), ("$i", installationId), ("$t", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
            }

            return 0;
        });

    public string? HandlerOf(string device, string scheme) =>
        _store.Scalar("SELECT installation_id FROM device_scheme_handlers WHERE device_hash = $d AND scheme = $s", ("$d", device), ("$s", scheme)) as string;

    /// <summary>The lower-case scheme of a link ("lightning" of "lightning:LNURL1…", "standinwallet" of "standinwallet://open").</summary>
    public static string? SchemeOf(string url)
    {
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
            return null;
        var scheme = url[..colon].ToLowerInvariant();
        return IsScheme(scheme) ? scheme : null;
    }

    /// <summary>Hands the link to the installation taking its scheme on the sender's device; false when none does.</summary>
    public bool Deliver(string device, string url)
    {
        if (SchemeOf(url) is not { } scheme || HandlerOf(device, scheme) is not { } installation)
            return false;
        _channels.Send(installation, DeviceChannels.IntentKind, new JsonObject { ["url"] = url }.ToJsonString());
        return true;
    }

    [GeneratedRegex("^[a-z][a-z0-9+.-]{0,31}$")]
    private static partial Regex SchemePattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{32,128}$")]
    private static partial Regex DeviceKeyPattern();
}
