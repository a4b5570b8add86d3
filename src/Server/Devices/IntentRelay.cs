using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Server.Storage;

namespace Orvane.Server.Devices;

/// <summary>
/// The desktop "operating system" that hands a link to the app taking its scheme: stand-in apps
/// register their schemes, and a link posted by any app becomes an "intent" event on the device
/// channel of the installation that registered the scheme last (stored until delivered).
/// </summary>
public sealed partial class IntentRelay
{
    public const int MaxSchemes = 16;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS device_handlers (
            scheme TEXT PRIMARY KEY,
            installation_id TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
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

    /// <summary>The installation now takes these schemes (in place of any earlier taker).</summary>
    public void SetHandlers(string installationId, IReadOnlyList<string> schemes) =>
        _store.InTransaction((connection, transaction) =>
        {
            foreach (var scheme in schemes)
            {
                Sql.Execute(connection, transaction, """
                    INSERT INTO device_handlers (scheme, installation_id, updated_ms) VALUES ($s, $i, $t)
                    ON CONFLICT(scheme) DO UPDATE SET installation_id = excluded.installation_id, updated_ms = excluded.updated_ms
                    """, ("$s", scheme), ("$i", installationId), ("$t", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
            }

            return 0;
        });

    public string? HandlerOf(string scheme) => _store.Scalar("SELECT installation_id FROM device_handlers WHERE scheme = $s", ("$s", scheme)) as string;

    /// <summary>The lower-case scheme of a link ("lightning" of "lightning:LNURL1…", "standinwallet" of "standinwallet://open").</summary>
    public static string? SchemeOf(string url)
    {
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
            return null;
        var scheme = url[..colon].ToLowerInvariant();
        return IsScheme(scheme) ? scheme : null;
    }

    /// <summary>Hands the link to the installation taking its scheme; false when none does.</summary>
    public bool Deliver(string url)
    {
        if (SchemeOf(url) is not { } scheme || HandlerOf(scheme) is not { } installation)
            return false;
        _channels.Send(installation, "intent", new JsonObject { ["url"] = url }.ToJsonString());
        return true;
    }

    [GeneratedRegex("^[a-z][a-z0-9+.-]{0,31}$")]
    private static partial Regex SchemePattern();
}
