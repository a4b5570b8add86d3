using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Clock;

namespace Orvane.Platform.Auth;

/// <summary>
/// Authentication against the local server. The session (refresh token, ID token, user) lives in
/// a file of the given data folder, so a restart keeps the user signed in; it is written before
/// an operation completes and before the state event is raised. ID tokens are renewed with the
/// refresh token when they are about to expire. A token is the server's, so its expiry is kept and
/// judged on the server's clock: given a <see cref="ServerClock"/>, the server's time is read before
/// a token is stamped or judged, should the clock not know it yet (an app started after the dev
/// clock moved must not hand out a token the server refuses). Continuations stay on the caller's
/// context.
/// </summary>
public sealed class HttpAuthBackend : IAuthBackend
{
    /// <summary>A token this close to its expiry is renewed before it is handed out.</summary>
    public static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(5);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly BackendHttp _http;
    private readonly TimeProvider _clock;
    private readonly AuthSessionFile _file;
    private readonly StateSubscribers<AuthStateChangedEventArgs> _subscribers;
    private readonly Lock _lock = new();
    private AuthSession? _session;
    private long _generation;
    private (Exception Error, AuthOperation? Operation)? _nextFailure;
    private volatile bool _networkDown;

    public HttpAuthBackend(BackendHttp http, string dataFolder, TimeProvider? clock = null)
    {
        _http = http;
        _clock = clock ?? TimeProvider.System;
        _file = new AuthSessionFile(dataFolder);
        _subscribers = new StateSubscribers<AuthStateChangedEventArgs>(this);
        _session = _file.Load();
    }

    public event EventHandler<AuthStateChangedEventArgs> StateChanged
    {
        add => _subscribers.Add(value, new AuthStateChangedEventArgs(CurrentUser));
        remove => _subscribers.Remove(value);
    }

    public AuthUser? CurrentUser
    {
        get
        {
            lock (_lock)
                return _session?.User;
        }
    }

    /// <summary>While set, every operation that needs the server fails with <see cref="AuthError.NetworkRequestFailed"/>.</summary>
    public bool SimulateNetworkDown
    {
        get => _networkDown;
        set => _networkDown = value;
    }

    /// <summary>The next operation (of the given kind, or any) fails with <paramref name="error"/> and changes nothing.</summary>
    public void FailNextWith(Exception error, AuthOperation? operation = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        lock (_lock)
            _nextFailure = (error, operation);
    }

    public async Task<AuthUser> SignInAnonymouslyAsync()
    {
        ThrowIfFailing(AuthOperation.SignInAnonymously);
        if (CurrentUser is { IsAnonymous: true } anonymous)
            return anonymous;
        ThrowIfNetworkDown();
        return StartSession(await SendAsync(HttpMethod.Post, "auth/v1/signInAnonymously", new JsonObject()));
    }

    public async Task<AuthUser> CreateUserWithEmailAsync(string email, string password)
    {
        ThrowIfFailing(AuthOperation.CreateUserWithEmail, needsNetwork: true);
        return StartSession(await SendAsync(HttpMethod.Post, "auth/v1/signUp", new JsonObject { ["email"] = email, ["password"] = password }));
    }

    public async Task<AuthUser> SignInWithEmailAsync(string email, string password)
    {
        ThrowIfFailing(AuthOperation.SignInWithEmail, needsNetwork: true);
        return StartSession(await SendAsync(HttpMethod.Post, "auth/v1/signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password }));
    }

    public async Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        ThrowIfFailing(AuthOperation.SignInWithCredential, needsNetwork: true);
        return StartSession(await SendAsync(HttpMethod.Post, "auth/v1/signInWithCredential", new JsonObject { ["credential"] = ToJson(credential) }));
    }

    public Task<AuthUser> LinkWithCredentialAsync(AuthCredential credential) =>
        UpdateSessionAsync(AuthOperation.LinkWithCredential, "auth/v1/user/link", credential);

    public Task<AuthUser> ReauthenticateAsync(AuthCredential credential) =>
        UpdateSessionAsync(AuthOperation.Reauthenticate, "auth/v1/user/reauthenticate", credential);

    public async Task DeleteUserAsync()
    {
        ThrowIfFailing(AuthOperation.DeleteUser, needsNetwork: true);
        var (token, generation) = await CurrentTokenAsync();
        await SendAsync(HttpMethod.Delete, "auth/v1/user", null, token);
        EndSession(generation, revoke: false);
    }

    public void SignOut()
    {
        AuthSession? ended;
        lock (_lock)
        {
            ended = _session;
            if (ended is null)
                return;
            SetSessionLocked(null);
        }
        _subscribers.Raise(new AuthStateChangedEventArgs(null));
        RevokeInBackground(ended.RefreshToken);
    }

    public async Task<string> GetIdTokenAsync(bool forceRefresh = false)
    {
        ThrowIfFailing(AuthOperation.GetIdToken);
        AuthSession session;
        long generation;
        lock (_lock)
        {
            session = _session ?? throw AuthException.NoSignedInUser();
            generation = _generation;
        }
        await ServerTimeKnownAsync();
        if (!forceRefresh && _clock.GetUtcNow().ToUnixTimeMilliseconds() < session.IdTokenExpiresAtMs - (long)RefreshMargin.TotalMilliseconds)
            return session.IdToken;

        ThrowIfNetworkDown();
        JsonNode? answer;
        try
        {
            answer = await SendAsync(HttpMethod.Post, "auth/v1/token", new JsonObject { ["refreshToken"] = session.RefreshToken });
        }
        catch (AuthException e) when (e.Error is AuthError.UserTokenExpired or AuthError.UserNotFound)
        {
            // the session is over on the server (signed out elsewhere, user deleted): end it here too
            EndSession(generation, revoke: false);
            throw;
        }

        var renewed = ReadSession(answer);
        lock (_lock)
        {
            if (_generation == generation)
                SetSessionLocked(renewed, sameUser: true);
        }
        return renewed.IdToken;
    }

    private async Task<AuthUser> UpdateSessionAsync(AuthOperation operation, string path, AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        ThrowIfFailing(operation, needsNetwork: true);
        var (token, generation) = await CurrentTokenAsync();
        string refreshToken;
        lock (_lock)
            refreshToken = _session?.RefreshToken ?? "";
        var answer = await SendAsync(HttpMethod.Post, path, new JsonObject { ["credential"] = ToJson(credential) }, token,
            new Dictionary<string, string> { ["X-Refresh-Token"] = refreshToken });
        var updated = ReadSession(answer);
        AuthSession? replaced = null;
        lock (_lock)
        {
            // dropped when the user signed out or switched meanwhile: the change was the old user's
            if (_generation == generation && _session?.User.Uid == updated.User.Uid)
            {
                if (_session.RefreshToken != updated.RefreshToken)
                    replaced = _session;
                SetSessionLocked(updated, sameUser: true);
            }
        }
        if (replaced is not null)
            RevokeInBackground(replaced.RefreshToken);
        return updated.User;
    }

    private async Task<(string Token, long Generation)> CurrentTokenAsync()
    {
        long generation;
        lock (_lock)
        {
            if (_session is null)
                throw AuthException.NoSignedInUser();
            generation = _generation;
        }
        var token = await GetIdTokenAsync();
        return (token, generation);
    }

    private AuthUser StartSession(JsonNode? answer)
    {
        var session = ReadSession(answer);
        AuthSession? previous;
        lock (_lock)
        {
            previous = _session;
            SetSessionLocked(session);
        }
        _subscribers.Raise(new AuthStateChangedEventArgs(session.User));
        if (previous is not null && previous.RefreshToken != session.RefreshToken)
            RevokeInBackground(previous.RefreshToken);
        return session.User;
    }

    private void EndSession(long generation, bool revoke)
    {
        AuthSession? ended;
        lock (_lock)
        {
            if (_generation != generation || _session is null)
                return;
            ended = _session;
            SetSessionLocked(null);
        }
        _subscribers.Raise(new AuthStateChangedEventArgs(null));
        if (revoke)
            RevokeInBackground(ended.RefreshToken);
    }

    private void SetSessionLocked(AuthSession? session, bool sameUser = false)
    {
        _session = session;
        if (!sameUser)
            _generation++;
        _file.Save(session);
    }

    /// <summary>The latest background revocation of an ended session (tests wait for it).</summary>
    internal Task LastRevocation { get; private set; } = Task.CompletedTask;

    private void RevokeInBackground(string refreshToken)
    {
        if (_networkDown)
            return;
        LastRevocation = RevokeAsync();

        async Task RevokeAsync()
        {
            try
            {
                await _http.SendAsync(HttpMethod.Post, "auth/v1/signOut", new JsonObject { ["refreshToken"] = refreshToken });
            }
            catch (BackendException)
            {
                // an unreachable server keeps the session until the token is used again; nothing to tell anyone
            }
        }
    }

    // Every answer may carry a session to stamp: the server's time is known before it is sent.
    private async Task<JsonNode?> SendAsync(HttpMethod method, string path, JsonNode? body, string? bearer = null,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        await ServerTimeKnownAsync();
        try
        {
            return await _http.SendAsync(method, path, body, bearer, headers);
        }
        catch (BackendException e)
        {
            throw AuthException.From(e);
        }
    }

    // Unreadable (offline): the clock stays as it is, and the request that follows fails the usual way.
    private Task ServerTimeKnownAsync() =>
        _clock is ServerClock server && !_networkDown ? server.EnsureKnownAsync() : Task.CompletedTask;

    private void ThrowIfFailing(AuthOperation operation, bool needsNetwork = false)
    {
        Exception? failure = null;
        lock (_lock)
        {
            if (_nextFailure is { } next && (next.Operation is null || next.Operation == operation))
            {
                failure = next.Error;
                _nextFailure = null;
            }
        }
        if (failure is not null)
            throw failure;
        if (needsNetwork)
            ThrowIfNetworkDown();
    }

    private void ThrowIfNetworkDown()
    {
        if (_networkDown)
            throw AuthException.NetworkDown();
    }

    private AuthSession ReadSession(JsonNode? answer)
    {
        SessionWire? wire;
        try
        {
            wire = answer?.Deserialize<SessionWire>(Json);
        }
        catch (JsonException e)
        {
            throw new AuthException(AuthError.Failure, "The server sent an unreadable session", BackendErrorKind.Server, "bad_response", inner: e);
        }
        if (wire is not { IdToken.Length: > 0, RefreshToken.Length: > 0, User.Uid.Length: > 0 })
            throw new AuthException(AuthError.Failure, "The server sent an incomplete session", BackendErrorKind.Server, "bad_response");

        var user = wire.User;
        var authUser = new AuthUser(user.Uid, user.IsAnonymous, (ulong)Math.Max(0, user.CreationTimestampMs), (ulong)Math.Max(0, user.LastSignInTimestampMs),
            user.DisplayName, user.Email,
            [.. (user.ProviderData ?? []).Select(p => new UserInfo(p.ProviderId, p.Uid, p.DisplayName, p.Email))]);
        var expiresAt = _clock.GetUtcNow().ToUnixTimeMilliseconds() + wire.ExpiresInSeconds * 1000;
        return new AuthSession(wire.RefreshToken, wire.IdToken, expiresAt, authUser);
    }

    private static JsonObject ToJson(AuthCredential credential)
    {
        var json = new JsonObject { ["providerId"] = credential.ProviderId };
        if (credential.IdToken is not null)
            json["idToken"] = credential.IdToken;
        if (credential.AccessToken is not null)
            json["accessToken"] = credential.AccessToken;
        if (credential.Secret is not null)
            json["secret"] = credential.Secret;
        if (credential.Email is not null)
            json["email"] = credential.Email;
        if (credential.Password is not null)
            json["password"] = credential.Password;
        return json;
    }

    private sealed record ProviderWire(string ProviderId, string Uid, string? DisplayName, string? Email);

    private sealed record UserWire(string Uid, bool IsAnonymous, long CreationTimestampMs, long LastSignInTimestampMs,
        string? DisplayName, string? Email, List<ProviderWire>? ProviderData);

    private sealed record SessionWire(string IdToken, string RefreshToken, long ExpiresInSeconds, UserWire User);
}
