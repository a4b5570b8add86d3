using System.Text.Json.Nodes;
using Engine.IO;
using Orvane.Platform.Backend;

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

    /// <summary>
    /// Forgets the installation if <paramref name="refusedToken"/> is still its token: the server no
    /// longer knows it (its data folder was reset), so the next call registers anew. A token that
    /// was replaced in the meantime (a forced refresh) is no reason to forget anything.
    /// </summary>
    internal async Task ForgetIfStillAsync(string refusedToken)
    {
        await _gate.WaitAsync();
        try
        {
            _current ??= Load();
            if (_current?.Token != refusedToken)
                return;
            _current = null;
            File.Delete(_file);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>A call that proves this installation; refused as unknown once, it registers anew and tries again.</summary>
    internal async Task<JsonNode?> SendAsInstallationAsync(HttpMethod method, string path)
    {
        var headers = await AuthHeadersAsync();
        try
        {
            return await _http.SendAsync(method, path, headers: headers);
        }
        catch (BackendException e) when (e.Kind == BackendErrorKind.Unauthenticated)
        {
            await ForgetIfStillAsync(headers["X-Installation-Token"]);
            return await _http.SendAsync(method, path, headers: await AuthHeadersAsync());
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
                JsonNode? rotated;
                try
                {
                    rotated = await _http.SendAsync(HttpMethod.Post, "installations/token",
                        headers: new Dictionary<string, string> { ["X-Installation-Id"] = id, ["X-Installation-Token"] = token });
                    _current = (id, Text(rotated, "token"));
                }
                catch (BackendException e) when (e.Kind == BackendErrorKind.Unauthenticated)
                {
                    // the server no longer knows this install: it becomes a new one
                    var created = await _http.SendAsync(HttpMethod.Post, "installations");
                    _current = (Text(created, "installationId"), Text(created, "token"));
                }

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
