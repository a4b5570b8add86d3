using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Live;

namespace Orvane.Platform.Installations;

/// <summary>
/// Installations over HTTP. The id and token live in "installation.json" of the app's data
/// folder (owner-only on Unix, replaced atomically); the first call of a fresh install registers
/// it with the server once, however many callers ask at the same time.
/// </summary>
public sealed class HttpInstallations : IInstallations
{
    public const string FileName = "installation.json";

    private readonly BackendHttp _http;
    private readonly string _file;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private (string Id, string Token)? _current;

    public HttpInstallations(BackendHttp http, string dataFolder)
    {
        _http = http;
        _file = Path.Combine(dataFolder, FileName);
    }

    public FailureSwitch Failures { get; } = new();

    public async Task<string> GetIdAsync() => (await EnsureAsync(rotate: false)).Id;

    public async Task<string> GetTokenAsync(bool forceRefresh = false) => (await EnsureAsync(forceRefresh)).Token;

    /// <summary>The headers that prove this installation to the server (device channel, push registration).</summary>
    internal async Task<IReadOnlyDictionary<string, string>> AuthHeadersAsync()
    {
        var (id, token) = await EnsureAsync(rotate: false);
        return new Dictionary<string, string> { ["X-Installation-Id"] = id, ["X-Installation-Token"] = token };
    }

    /// <summary>Forgets an installation the server no longer knows (its data folder was reset), so the next call registers anew.</summary>
    internal async Task ForgetAsync()
    {
        await _gate.WaitAsync();
        try
        {
            _current = null;
            File.Delete(_file);
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<(string Id, string Token)> EnsureAsync(bool rotate)
    {
        Failures.ThrowIfSet();
        await _gate.WaitAsync();
        try
        {
            _current ??= Load();
            if (_current is null)
            {
                var created = await _http.SendAsync(HttpMethod.Post, "installations");
                _current = (Text(created, "installationId"), Text(created, "token"));
                Save(_current.Value);
            }
            else if (rotate)
            {
                var (id, token) = _current.Value;
                var rotated = await _http.SendAsync(HttpMethod.Post, "installations/token",
                    headers: new Dictionary<string, string> { ["X-Installation-Id"] = id, ["X-Installation-Token"] = token });
                _current = (id, Text(rotated, "token"));
                Save(_current.Value);
            }

            return _current.Value;
        }
        finally
        {
            _gate.Release();
        }
    }

    private (string, string)? Load()
    {
        try
        {
            if (AtomicFile.ReadAllTextOrNull(_file) is not { } text || JsonNode.Parse(text) is not JsonObject json)
                return null;
            var id = json["installationId"]?.GetValue<string>();
            var token = json["token"]?.GetValue<string>();
            return string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token) ? null : (id, token);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            // a damaged file counts as a fresh install
            return null;
        }
    }

    private void Save((string Id, string Token) installation) =>
        AtomicFile.WriteAllText(_file, new JsonObject { ["installationId"] = installation.Id, ["token"] = installation.Token }.ToJsonString(), secret: true);

    private static string Text(JsonNode? answer, string name) =>
        answer?[name]?.GetValue<string>() is { Length: > 0 } value
            ? value
            : throw new BackendException(BackendErrorKind.Server, "bad_response", "The installations service answered without " + name, 200);
}
