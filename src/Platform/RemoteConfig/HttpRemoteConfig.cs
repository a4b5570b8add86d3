/*
 * Serves text settings from three maps guarded by one lock: defaults set by the app, active
 * values, and fetched values that wait for activation. The constructor restores the last two from
 * disk, a fetch replaces the waiting map, and activation moves it into the active place. A fetch
 * alone therefore does not change what GetValue returns. Successful fetches and activations
 * rewrite the file while the lock is held. Defaults are not written, so the app has to set them in
 * each run.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.IO;
using Orvane.Platform.Backend;

namespace Orvane.Platform.RemoteConfig;

/// <summary>
/// Remote configuration over HTTP. The fetched and the active values, with the time of the
/// last fetch, live in "remote-config.json" of the app's data folder, replaced atomically.
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";

    /// <summary>The service's default cache expiry.</summary>
    public static readonly TimeSpan DefaultCacheExpiration = TimeSpan.FromHours(12);

    private readonly BackendHttp _http;
    private readonly TimeProvider _clock;
    private readonly string _file;
    private readonly Lock _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that nothing waits for activation. An empty map is different: activating it
    /// leaves no active values, so lookups fall back to the defaults.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private DateTimeOffset? _lastFetch;

    public HttpRemoteConfig(BackendHttp http, string dataFolder, TimeProvider? clock = null)
    {
        _http = http;
        _clock = clock ?? TimeProvider.System;
        _file = Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>While set, fetches fail as they would without network.</summary>
    public FailureSwitch Failures { get; } = new();

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            // ToList runs the lazy union while the lock is held, so the caller gets a snapshot
            // that later changes do not touch.
            lock (_gate)
                return _active.Keys.Union(_defaults.Keys, StringComparer.Ordinal).ToList();
        }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        // bool has its own case because it is not IFormattable and its ToString gives "True". The
        // invariant culture keeps 1.5 as "1.5" on a device that writes decimal commas. A null
        // value becomes "".
        var texts = defaults.ToDictionary(p => p.Key, p => p.Value switch
        {
            bool b => b ? "true" : "false",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => p.Value?.ToString() ?? "",
        }, StringComparer.Ordinal);
        lock (_gate)
            _defaults = texts;
        return Task.CompletedTask;
    }

    public Task FetchAsync() => FetchAsync(DefaultCacheExpiration);

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            // With a 12-hour expiry and a fetch at 08:00, a call at 19:59 returns here and one at
            // 20:00 asks the server. The lock covers just this check, since an await cannot stand
            // inside it.
            if (_lastFetch is { } last && _clock.GetUtcNow() - last < cacheExpiration)
                return;
        }

        Failures.ThrowIfSet();
        var answer = await _http.SendAsync(HttpMethod.Get, "remote-config");
        if (answer?["values"] is not JsonObject values)
            throw new BackendException(BackendErrorKind.Server, "bad_response", "The remote configuration answer has no values", 200);
        // Built in full before the lock is taken, so a value that cannot be converted leaves the
        // earlier state as it was.
        var fetched = values.ToDictionary(p => p.Key, p => p.Value?.GetValue<string>() ?? "", StringComparer.Ordinal);
        lock (_gate)
        {
            _fetched = fetched;
            // Stamped on success only: a failed fetch does not make the next call wait for the
            // expiry.
            _lastFetch = _clock.GetUtcNow();
            Save();
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched is null)
                return Task.FromResult(false);
            // The map changes hands without a copy, which works because maps are replaced whole
            // here, not edited in place.
            _active = _fetched;
            _fetched = null;
            Save();
            return Task.FromResult(true);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote))
                return new ConfigValue(remote, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var fallback))
                return new ConfigValue(fallback, ValueSource.DefaultValue);
            return new ConfigValue("", ValueSource.StaticValue);
        }
    }

    private void Load()
    {
        try
        {
            if (AtomicFile.ReadAllTextOrNull(_file) is not { } text || JsonNode.Parse(text) is not JsonObject json)
                return;
            _active = ToMap(json["active"] as JsonObject) ?? new(StringComparer.Ordinal);
            // Stays null when nothing was waiting; otherwise values fetched in an earlier run can
            // still be activated in this one.
            _fetched = ToMap(json["fetched"] as JsonObject);
            _lastFetch = json["lastFetchUnixMs"]?.GetValue<long>() is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            // a damaged file: start as a fresh install would, with no activated values
            _active = new(StringComparer.Ordinal);
            // Reading can fail after some fields were already assigned, so all three are reset
            // together.
            _fetched = null;
            _lastFetch = null;
        }
    }

    // under _gate
    private void Save()
    {
        var json = new JsonObject
        {
            ["active"] = ToJson(_active),
            ["fetched"] = _fetched is null ? null : ToJson(_fetched),
            ["lastFetchUnixMs"] = _lastFetch?.ToUnixTimeMilliseconds(),
        };
        AtomicFile.WriteAllText(_file, json.ToJsonString());
    }

    private static JsonObject ToJson(Dictionary<string, string> map) =>
        new(map.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value))));

    private static Dictionary<string, string>? ToMap(JsonObject? json) =>
        json?.ToDictionary(p => p.Key, p => p.Value?.GetValue<string>() ?? "", StringComparer.Ordinal);
}
