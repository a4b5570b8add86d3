using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Wire;

namespace Orvane.Platform.Realtime;

/// <summary>
/// A realtime database instance of the local server, over HTTP with server-sent events for
/// listeners. Listeners of one path share one stream. A local copy of every listened node, with
/// this client's unconfirmed writes laid over it, gives local listeners a write at once; a write
/// the server refuses is taken back and its task fails. Writes reach the server one after the
/// other in the order they were made; while offline or without network they wait and are sent
/// when the connection is back. Every call carries the user's ID token, renewed once on a 401.
/// </summary>
public sealed class HttpRealtimeDatabase : IRealtimeDatabase, IDisposable
{
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(5);

    private readonly IIdTokenSource _tokens;
    private readonly TimeProvider _clock;
    private readonly LocalCopy _local;
    private readonly RealtimeListeners _listeners;
    private readonly RealtimeWrites _writes;
    private readonly CancellationTokenSource _disposed = new();
    private bool _online = true;
    private TaskCompletionSource _backOnline = NewSignal();

    /// <param name="http">The channel to the local server.</param>
    /// <param name="tokens">The signed-in user's ID tokens.</param>
    /// <param name="instance">"main" or "leagues".</param>
    /// <param name="clock">The device clock, for the local estimate of server timestamps and the back-off of retries.</param>
    public HttpRealtimeDatabase(BackendHttp http, IIdTokenSource tokens, string instance, TimeProvider? clock = null)
    {
        Http = http;
        _tokens = tokens;
        _clock = clock ?? TimeProvider.System;
        Instance = instance;
        _local = new LocalCopy(Failures);
        _listeners = new RealtimeListeners(this, _local, tokens, _clock);
        _writes = new RealtimeWrites(this, _local, _clock);
    }

    public string Instance { get; }

    public IDatabaseReference RootReference => new DatabaseReference(this, DatabasePath.Root);

    public IDatabaseReference GetReference(string path) => new DatabaseReference(this, DatabasePath.Parse(path));

    internal BackendHttp Http { get; }

    internal FailureSwitch<DatabaseError> Failures { get; } = new(error => error.ToException());

    // ---- failure switch -------------------------------------------------------------------

    /// <summary>The failure the stand-in is told to meet, if any.</summary>
    public DatabaseError? SimulatedFailure => Failures.Failure;

    /// <summary>
    /// Makes the stand-in fail as the hosted database would: every operation fails with the given
    /// code, and every listener receives the error. A connection loss (-4, -24) leaves listeners
    /// attached, and they get the current value once <see cref="ClearSimulatedFailure"/> is called;
    /// any other code ends them.
    /// </summary>
    public void SimulateFailure(DatabaseErrorCode code, string? message = null)
    {
        var error = new DatabaseError(code, message ?? DefaultMessage(code));
        lock (_local.Gate)
        {
            Failures.Set(error);
            _listeners.Fail(error);
        }
    }

    public void ClearSimulatedFailure()
    {
        lock (_local.Gate)
        {
            Failures.Clear();
            _listeners.Redeliver();
        }
    }

    private static string DefaultMessage(DatabaseErrorCode code) => code switch
    {
        DatabaseErrorCode.PermissionDenied => "Permission denied",
        DatabaseErrorCode.Disconnected => "The operation had to be aborted due to a network disconnect",
        DatabaseErrorCode.NetworkError => "The operation could not be performed due to a network error",
        _ => "Simulated database failure " + ((int)code).ToString(CultureInfo.InvariantCulture),
    };

    // ---- connection -----------------------------------------------------------------------

    public void GoOffline()
    {
        lock (_local.Gate)
        {
            if (!_online)
                return;
            _online = false;
            _backOnline = NewSignal();
            _listeners.SetConnected(false);
        }
    }

    public void GoOnline()
    {
        lock (_local.Gate)
        {
            if (_online)
                return;
            _online = true;
            _backOnline.TrySetResult();
            if (!_disposed.IsCancellationRequested)
                _listeners.SetConnected(true);
        }
    }

    internal bool IsOnline
    {
        get
        {
            lock (_local.Gate)
                return _online;
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private Task WhenOnline()
    {
        lock (_local.Gate)
            return _online ? Task.CompletedTask : _backOnline.Task;
    }

    // ---- reads, writes, listeners ---------------------------------------------------------

    internal async Task<DataSnapshot> GetAsync(DatabaseReference reference)
    {
        Failures.ThrowIfSet();
        var path = reference.DataPath;
        bool online;
        lock (_local.Gate)
        {
            online = _online;
            if (!online && _local.CoveringPoint(path) is { } point)
                return new DataSnapshot(reference, DatabaseValues.Find(_local.Visible(point), path.RelativeTo(point.Path)));
        }

        if (!online)
            throw new DatabaseError(DatabaseErrorCode.Disconnected, "The client is offline and holds no copy of " + path).ToException();

        var answer = await CallAsync(HttpMethod.Get, "value", path, null, waitForNetwork: false);
        var (revision, _, value) = ReadValue(answer);
        lock (_local.Gate)
            return new DataSnapshot(reference, _local.Visible(path, value, revision));
    }

    internal Task SetAsync(DatabaseReference reference, object? value) => _writes.SetAsync(reference, value);

    internal Task UpdateAsync(DatabaseReference reference, IReadOnlyDictionary<string, object?> values) => _writes.UpdateAsync(reference, values);

    internal Task<TransactionOutcome> TransactionAsync(DatabaseReference reference, Func<MutableData, TransactionResult> handler, bool fireLocalEvents) =>
        _writes.TransactionAsync(reference, handler, fireLocalEvents);

    internal IDisposable Register(DatabaseReference reference, Action<DataSnapshot> onValue, Action<DatabaseError>? onError, object? handlerKey) =>
        _listeners.Register(reference, onValue, onError, handlerKey);

    internal void Unregister(DatabasePath path, object handlerKey) => _listeners.Unregister(path, handlerKey);

    // ---- the channel to the server --------------------------------------------------------

    internal static (long Revision, string Hash, JsonNode? Value) ReadValue(JsonNode? answer)
    {
        if (answer is not JsonObject obj || obj["rev"] is null || obj["hash"] is null)
            throw new DatabaseError(DatabaseErrorCode.UnknownError, "The server sent an unreadable answer").ToException();
        using var document = JsonDocument.Parse(obj["value"]?.ToJsonString() ?? "null");
        return (obj["rev"]!.GetValue<long>(), obj["hash"]!.GetValue<string>(), TreeNodes.FromServer(document.RootElement));
    }

    internal string Url(string operation, DatabasePath path) =>
        "rtdb/" + Uri.EscapeDataString(Instance) + "/" + operation + "?path=" + Uri.EscapeDataString(path.Text);

    /// <summary>One request with the ID token; a 401 renews the token once; without network it waits (writes) or fails with -24.</summary>
    internal async Task<JsonNode?> CallAsync(HttpMethod method, string operation, DatabasePath path, JsonNode? body, bool waitForNetwork)
    {
        var refreshed = false;
        var backoff = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            if (waitForNetwork)
                await WhenOnline();
            else if (!IsOnline)
                throw new DatabaseError(DatabaseErrorCode.Disconnected, "The client is offline").ToException();
            Failures.ThrowIfSet();

            var token = await TokenAsync(refreshed);
            try
            {
                return await Http.SendAsync(method, Url(operation, path), body, token, cancellationToken: _disposed.Token);
            }
            catch (BackendException e) when (e.Kind == BackendErrorKind.Unauthenticated && !refreshed)
            {
                refreshed = true;
            }
            catch (BackendException e) when (e.Kind == BackendErrorKind.Network && waitForNetwork)
            {
                await Task.Delay(backoff, _clock, _disposed.Token);
                backoff = backoff * 2 > MaxBackoff ? MaxBackoff : backoff * 2;
            }
            catch (BackendException e)
            {
                throw ToError(e).ToException(e);
            }
        }
    }

    private async Task<string> TokenAsync(bool forceRefresh)
    {
        try
        {
            return await _tokens.GetIdTokenAsync(forceRefresh);
        }
        catch (BackendException e)
        {
            throw ToError(e).ToException(e);
        }
    }

    internal static DatabaseError ToError(BackendException e) => e.Kind switch
    {
        BackendErrorKind.Network => new DatabaseError(DatabaseErrorCode.NetworkError, e.Message, e.Code),
        BackendErrorKind.Unauthenticated when e.Message.Contains("expired", StringComparison.OrdinalIgnoreCase) =>
            new DatabaseError(DatabaseErrorCode.ExpiredToken, e.Message, e.Code),
        BackendErrorKind.Unauthenticated => new DatabaseError(DatabaseErrorCode.InvalidToken, e.Message, e.Code),
        BackendErrorKind.PermissionDenied => new DatabaseError(DatabaseErrorCode.PermissionDenied, e.Message, e.Code),
        BackendErrorKind.Server => new DatabaseError(DatabaseErrorCode.Unavailable, e.Message, e.Code),
        _ => new DatabaseError(DatabaseErrorCode.OperationFailed, e.Message, e.Code),
    };

    public void Dispose()
    {
        lock (_local.Gate)
        {
            if (_disposed.IsCancellationRequested)
                return;
            _disposed.Cancel();
            _listeners.Close();
            _backOnline.TrySetResult();
        }
    }
}
