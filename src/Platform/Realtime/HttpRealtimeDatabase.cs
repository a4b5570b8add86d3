using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;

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
    private const int MaxTransactionAttempts = 25;
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(5);

    private readonly BackendHttp _http;
    private readonly IIdTokenSource _tokens;
    private readonly TimeProvider _clock;
    private readonly SerialContext _fallbackContext = new();
    private readonly object _gate = new();
    private readonly Dictionary<DatabasePath, SyncPoint> _points = [];
    private readonly List<PendingWrite> _pending = [];
    private readonly CancellationTokenSource _disposed = new();
    private Task _queueTail = Task.CompletedTask;
    private bool _online = true;
    private TaskCompletionSource _backOnline = NewSignal();
    private CancellationTokenSource _connections = new();
    private DatabaseError? _simulatedFailure;

    /// <param name="http">The channel to the local server.</param>
    /// <param name="tokens">The signed-in user's ID tokens.</param>
    /// <param name="instance">"main" or "leagues".</param>
    /// <param name="clock">The device clock, for the local estimate of server timestamps.</param>
    public HttpRealtimeDatabase(BackendHttp http, IIdTokenSource tokens, string instance, TimeProvider? clock = null)
    {
        _http = http;
        _tokens = tokens;
        _clock = clock ?? TimeProvider.System;
        Instance = instance;
    }

    public string Instance { get; }

    public IDatabaseReference RootReference => new DatabaseReference(this, DatabasePath.Root);

    public IDatabaseReference GetReference(string path) => new DatabaseReference(this, DatabasePath.Parse(path));

    // ---- failure switch -------------------------------------------------------------------

    /// <summary>The failure the stand-in is told to meet, if any.</summary>
    public DatabaseError? SimulatedFailure
    {
        get
        {
            lock (_gate)
                return _simulatedFailure;
        }
    }

    /// <summary>
    /// Makes the stand-in fail as the hosted database would: every operation fails with the given
    /// code, and every listener receives the error. A connection loss (-4, -24) leaves listeners
    /// attached, and they get the current value once <see cref="ClearSimulatedFailure"/> is called;
    /// any other code ends them.
    /// </summary>
    public void SimulateFailure(DatabaseErrorCode code, string? message = null)
    {
        var error = new DatabaseError(code, message ?? DefaultMessage(code));
        lock (_gate)
        {
            _simulatedFailure = error;
            foreach (var point in _points.Values.ToList())
            {
                if (error.IsConnectionLoss)
                {
                    foreach (var registration in point.Registrations)
                        registration.PostError(error, final: false);
                }
                else
                {
                    EndPoint(point, error);
                }
            }
        }
    }

    public void ClearSimulatedFailure()
    {
        lock (_gate)
        {
            _simulatedFailure = null;
            foreach (var point in _points.Values)
                point.LastDelivered = null;
            Refresh(_ => true);
        }
    }

    private static string DefaultMessage(DatabaseErrorCode code) => code switch
    {
        DatabaseErrorCode.PermissionDenied => "Permission denied",
        DatabaseErrorCode.Disconnected => "The operation had to be aborted due to a network disconnect",
        DatabaseErrorCode.NetworkError => "The operation could not be performed due to a network error",
        _ => "Simulated database failure " + ((int)code).ToString(CultureInfo.InvariantCulture),
    };

    private void ThrowIfFailing()
    {
        lock (_gate)
        {
            if (_simulatedFailure is { } failure)
                throw failure.ToException();
        }
    }

    // ---- connection -----------------------------------------------------------------------

    public void GoOffline()
    {
        lock (_gate)
        {
            if (!_online)
                return;
            _online = false;
            _backOnline = NewSignal();
            _connections.Cancel();
            _connections.Dispose();
            _connections = new CancellationTokenSource();
        }
    }

    public void GoOnline()
    {
        lock (_gate)
        {
            if (_online)
                return;
            _online = true;
            _backOnline.TrySetResult();
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private Task WhenOnline()
    {
        lock (_gate)
            return _online ? Task.CompletedTask : _backOnline.Task;
    }

    // ---- reads ----------------------------------------------------------------------------

    internal async Task<DataSnapshot> GetAsync(DatabaseReference reference)
    {
        ThrowIfFailing();
        var path = reference.DataPath;
        bool online;
        lock (_gate)
        {
            online = _online;
            if (!online && CoveringPoint(path) is { } point)
                return new DataSnapshot(reference, TreeNodes.Find(Visible(point.Path, point.ServerValue, point.ServerRevision), path.RelativeTo(point.Path)));
        }

        if (!online)
            throw new DatabaseError(DatabaseErrorCode.Disconnected, "The client is offline and holds no copy of " + path).ToException();

        var answer = await CallAsync(HttpMethod.Get, "value", path, null, waitForNetwork: false);
        var (revision, _, value) = ReadValue(answer);
        lock (_gate)
            return new DataSnapshot(reference, Visible(path, value, revision));
    }

    private SyncPoint? CoveringPoint(DatabasePath path) =>
        _points.Values.FirstOrDefault(p => p.HasServerValue && p.Path.IsAncestorOrSelfOf(path));

    // ---- writes ---------------------------------------------------------------------------

    internal Task SetAsync(DatabaseReference reference, object? value)
    {
        var path = reference.DataPath;
        var wire = TreeNodes.ToWire(value, DatabasePath.MaxDepth - path.Depth);
        var local = TreeNodes.Normalize(wire, NowMs);
        return value is null
            ? WriteAsync(HttpMethod.Delete, path, null, [(path, null)])
            : WriteAsync(HttpMethod.Put, path, new JsonObject { ["value"] = wire }, [(path, local)]);
    }

    internal Task UpdateAsync(DatabaseReference reference, IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var basePath = reference.DataPath;
        var wireValues = new JsonObject();
        var sets = new List<(DatabasePath, JsonNode?)>();
        var now = NowMs;
        foreach (var (key, value) in values)
        {
            var relative = DatabasePath.Parse(key);
            if (relative.IsRoot)
                throw new ArgumentException("An update path must not be empty", nameof(values));
            var full = basePath.Append(relative);
            if (full.Depth > DatabasePath.MaxDepth)
                throw new ArgumentException($"Path is deeper than {DatabasePath.MaxDepth} keys", nameof(values));
            if (sets.Any(s => s.Item1.Overlaps(full)))
                throw new ArgumentException($"Update paths overlap at {full}", nameof(values));
            var wire = TreeNodes.ToWire(value, DatabasePath.MaxDepth - full.Depth);
            wireValues[relative.Text] = wire;
            sets.Add((full, TreeNodes.Normalize(wire?.DeepClone(), now)));
        }

        return sets.Count == 0 ? Task.CompletedTask : WriteAsync(HttpMethod.Patch, basePath, new JsonObject { ["values"] = wireValues }, sets);
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task WriteAsync(HttpMethod method, DatabasePath path, JsonNode? body, List<(DatabasePath, JsonNode?)> sets)
    {
        ThrowIfFailing();
        var write = new PendingWrite(sets);
        Task previous;
        var release = NewSignal();
        lock (_gate)
        {
            _pending.Add(write);
            Refresh(p => write.Touches(p.Path));
            previous = _queueTail;
            _queueTail = release.Task;
        }

        try
        {
            await previous;
            var answer = await CallAsync(method, "value", path, body, waitForNetwork: true);
            var revision = answer?["rev"]?.GetValue<long>() ?? 0;
            lock (_gate)
            {
                write.CommittedRevision = revision;
                DropConfirmedWrites();
                Refresh(p => write.Touches(p.Path));
            }
        }
        catch (Exception)
        {
            lock (_gate)
            {
                _pending.Remove(write);
                Refresh(p => write.Touches(p.Path));
            }

            throw;
        }
        finally
        {
            release.TrySetResult();
        }
    }

    internal async Task<TransactionOutcome> TransactionAsync(DatabaseReference reference, Func<MutableData, TransactionResult> handler, bool fireLocalEvents)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ThrowIfFailing();
        var path = reference.DataPath;
        var write = new PendingWrite([]);
        Task previous;
        var release = NewSignal();
        lock (_gate)
        {
            if (!_online)
                throw new DatabaseError(DatabaseErrorCode.Disconnected, "Transactions need a connection").ToException();
            if (fireLocalEvents)
                _pending.Add(write);
            previous = _queueTail;
            _queueTail = release.Task;
        }

        try
        {
            await previous;
            var (_, hash, current) = ReadValue(await CallAsync(HttpMethod.Get, "value", path, null, waitForNetwork: false));
            for (var attempt = 0; attempt < MaxTransactionAttempts; attempt++)
            {
                var data = new MutableData(path.Key, current);
                TransactionResult result;
                try
                {
                    result = handler(data);
                }
                catch (Exception e)
                {
                    throw new DatabaseError(DatabaseErrorCode.UserCodeException, "The transaction handler threw: " + e.Message).ToException(e);
                }

                if (result is not { IsSuccess: true, Data: { } chosen })
                {
                    Undo(write);
                    return new TransactionOutcome(false, new DataSnapshot(reference, current));
                }

                var wire = TreeNodes.ToWire(chosen.Value, DatabasePath.MaxDepth - path.Depth);
                if (fireLocalEvents)
                {
                    lock (_gate)
                    {
                        write.Sets = [(path, TreeNodes.Normalize(wire?.DeepClone(), NowMs))];
                        Refresh(p => write.Touches(p.Path));
                    }
                }

                var answer = await CallAsync(HttpMethod.Post, "transaction", path,
                    new JsonObject { ["expectedHash"] = hash, ["value"] = wire }, waitForNetwork: false);
                var (revision, newHash, value) = ReadValue(answer);
                if (answer?["committed"]?.GetValue<bool>() == true)
                {
                    lock (_gate)
                    {
                        write.CommittedRevision = revision;
                        DropConfirmedWrites();
                        Refresh(p => write.Touches(p.Path));
                    }

                    return new TransactionOutcome(true, new DataSnapshot(reference, value));
                }

                current = value;
                hash = newHash;
            }

            throw new DatabaseError(DatabaseErrorCode.MaxRetries, "The transaction met a newer value too many times").ToException();
        }
        catch (Exception)
        {
            Undo(write);
            throw;
        }
        finally
        {
            release.TrySetResult();
        }
    }

    private void Undo(PendingWrite write)
    {
        lock (_gate)
        {
            if (_pending.Remove(write))
                Refresh(p => write.Touches(p.Path));
        }
    }

    // A confirmed write stays laid over a listened node until a snapshot of that node at or after
    // the write's revision arrives; nothing listened under it: it can go at once.
    private void DropConfirmedWrites()
    {
        _pending.RemoveAll(w => w.CommittedRevision is long revision
            && !_points.Values.Any(p => w.Touches(p.Path) && (!p.HasServerValue || p.ServerRevision < revision)));
    }

    private static (long Revision, string Hash, JsonNode? Value) ReadValue(JsonNode? answer)
    {
        if (answer is not JsonObject obj || obj["rev"] is null || obj["hash"] is null)
            throw new DatabaseError(DatabaseErrorCode.UnknownError, "The server sent an unreadable answer").ToException();
        using var document = JsonDocument.Parse(obj["value"]?.ToJsonString() ?? "null");
        return (obj["rev"]!.GetValue<long>(), obj["hash"]!.GetValue<string>(), TreeNodes.FromServer(document.RootElement));
    }

    private string Url(string operation, DatabasePath path) =>
        "rtdb/" + Uri.EscapeDataString(Instance) + "/" + operation + "?path=" + Uri.EscapeDataString(path.Text);

    /// <summary>One request with the ID token; a 401 renews the token once; without network it waits (writes) or fails with -24.</summary>
    private async Task<JsonNode?> CallAsync(HttpMethod method, string operation, DatabasePath path, JsonNode? body, bool waitForNetwork)
    {
        var refreshed = false;
        var backoff = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            if (waitForNetwork)
                await WhenOnline();
            else if (!IsOnline)
                throw new DatabaseError(DatabaseErrorCode.Disconnected, "The client is offline").ToException();
            ThrowIfFailing();

            var token = await TokenAsync(refreshed);
            try
            {
                return await _http.SendAsync(method, Url(operation, path), body, token, cancellationToken: _disposed.Token);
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

    private bool IsOnline
    {
        get
        {
            lock (_gate)
                return _online;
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

    // ---- listeners ------------------------------------------------------------------------

    internal Registration Register(DatabaseReference reference, Action<DataSnapshot> onValue, Action<DatabaseError>? onError, object? handlerKey)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var registration = new Registration(this, reference, onValue, onError, handlerKey, SynchronizationContext.Current ?? _fallbackContext);
        lock (_gate)
        {
            if (_simulatedFailure is { } failure)
            {
                registration.PostError(failure, final: !failure.IsConnectionLoss);
                if (!failure.IsConnectionLoss)
                    return registration;
            }

            if (!_points.TryGetValue(reference.DataPath, out var point))
            {
                point = new SyncPoint(reference.DataPath);
                _points.Add(point.Path, point);
                var stop = point.Stop.Token;
                _ = Task.Run(() => RunConnectionAsync(point, stop));
            }

            point.Registrations.Add(registration);
            if (point.HasServerValue && _simulatedFailure is null)
                registration.PostValue(Visible(point.Path, point.ServerValue, point.ServerRevision));
        }

        return registration;
    }

    internal void Unregister(DatabasePath path, object handlerKey)
    {
        lock (_gate)
        {
            if (_points.TryGetValue(path, out var point))
            {
                var found = point.Registrations.FindLastIndex(r => Equals(r.HandlerKey, handlerKey));
                if (found >= 0)
                    Remove(point.Registrations[found]);
            }
        }
    }

    internal void Remove(Registration registration)
    {
        lock (_gate)
        {
            registration.Active = false;
            if (!_points.TryGetValue(registration.Reference.DataPath, out var point) || !point.Registrations.Remove(registration))
                return;
            if (point.Registrations.Count == 0)
            {
                _points.Remove(point.Path);
                point.Stop.Cancel();
                DropConfirmedWrites();
            }
        }
    }

    private void EndPoint(SyncPoint point, DatabaseError error)
    {
        foreach (var registration in point.Registrations)
            registration.PostError(error, final: true);
        point.Registrations.Clear();
        _points.Remove(point.Path);
        point.Stop.Cancel();
        DropConfirmedWrites();
    }

    /// <summary>The value of a node as this client sees it: the server's value with the writes not yet in it laid over.</summary>
    private JsonNode? Visible(DatabasePath path, JsonNode? serverValue, long serverRevision)
    {
        var value = serverValue?.DeepClone();
        foreach (var write in _pending)
        {
            if (write.CommittedRevision is long committed && committed <= serverRevision)
                continue;
            foreach (var (target, written) in write.Sets)
                value = TreeNodes.ApplySet(value, path, target, written);
        }

        return value;
    }

    // Under the lock: posts the new value to the listeners of every matching node whose value changed.
    private void Refresh(Func<SyncPoint, bool> which)
    {
        if (_simulatedFailure is not null)
            return;
        foreach (var point in _points.Values)
        {
            if (!point.HasServerValue || !which(point))
                continue;
            var value = Visible(point.Path, point.ServerValue, point.ServerRevision);
            var canonical = TreeNodes.Canonical(value);
            if (canonical == point.LastDelivered)
                continue;
            point.LastDelivered = canonical;
            foreach (var registration in point.Registrations)
                registration.PostValue(value);
        }
    }

    private async Task RunConnectionAsync(SyncPoint point, CancellationToken stop)
    {
        var refreshed = false;
        var backoff = TimeSpan.FromMilliseconds(100);
        while (!stop.IsCancellationRequested && !_disposed.IsCancellationRequested)
        {
            Task online;
            CancellationToken connection;
            lock (_gate)
            {
                online = _online ? Task.CompletedTask : _backOnline.Task;
                connection = _connections.Token;
            }

            try
            {
                await online.WaitAsync(stop);
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, connection, _disposed.Token);
                var token = await _tokens.GetIdTokenAsync(refreshed);
                using var request = new HttpRequestMessage(HttpMethod.Get, Url("listen", point.Path));
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                using var response = await _http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token);
                if (response.StatusCode == HttpStatusCode.Unauthorized && !refreshed)
                {
                    refreshed = true;
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    var failure = BackendHttp.ToException((int)response.StatusCode, await response.Content.ReadAsStringAsync(linked.Token));
                    if (failure.Kind != BackendErrorKind.Server)
                    {
                        lock (_gate)
                        {
                            if (_points.TryGetValue(point.Path, out var current) && ReferenceEquals(current, point))
                                EndPoint(point, ToError(failure));
                        }

                        return;
                    }

                    throw new HttpRequestException(failure.Message);
                }

                refreshed = false;
                backoff = TimeSpan.FromMilliseconds(100);
                await ReadEventsAsync(point, response, linked.Token);
            }
            catch (OperationCanceledException)
            {
                // offline, stopped or disposed: the loop decides
                continue;
            }
            catch (BackendException e)
            {
                lock (_gate)
                {
                    if (_points.TryGetValue(point.Path, out var current) && ReferenceEquals(current, point))
                        EndPoint(point, ToError(e));
                }

                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or DatabaseException or JsonException)
            {
                // the stream broke: try again after a pause
            }
            catch (Exception e)
            {
                // the token source failed in a way of its own: the listener cannot go on
                lock (_gate)
                {
                    if (_points.TryGetValue(point.Path, out var current) && ReferenceEquals(current, point))
                        EndPoint(point, new DatabaseError(DatabaseErrorCode.UnknownError, e.Message));
                }

                return;
            }

            try
            {
                await Task.Delay(backoff, _clock, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            backoff = backoff * 2 > MaxBackoff ? MaxBackoff : backoff * 2;
        }
    }

    private async Task ReadEventsAsync(SyncPoint point, HttpResponseMessage response, CancellationToken cancellationToken)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken);
        using var reader = new StreamReader(stream);
        string? data = null;
        while (await reader.ReadLineAsync(cancellationToken) is { } line)
        {
            if (line.Length == 0)
            {
                if (data is not null)
                    OnServerValue(point, data);
                data = null;
            }
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                data = line[5..].TrimStart();
            }
        }
    }

    private void OnServerValue(SyncPoint point, string json)
    {
        var (revision, _, value) = ReadValue(JsonNode.Parse(json));
        lock (_gate)
        {
            if (!_points.TryGetValue(point.Path, out var current) || !ReferenceEquals(current, point))
                return;
            point.ServerValue = value;
            point.ServerRevision = revision;
            point.HasServerValue = true;
            DropConfirmedWrites();
            Refresh(p => ReferenceEquals(p, point));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed.IsCancellationRequested)
                return;
            _disposed.Cancel();
            foreach (var point in _points.Values)
            {
                foreach (var registration in point.Registrations)
                    registration.Active = false;
                point.Stop.Cancel();
            }

            _points.Clear();
            _backOnline.TrySetResult();
        }

        _fallbackContext.Complete();
    }

    private sealed class PendingWrite(List<(DatabasePath Path, JsonNode? Value)> sets)
    {
        public List<(DatabasePath Path, JsonNode? Value)> Sets { get; set; } = sets;
        public long? CommittedRevision { get; set; }

        public bool Touches(DatabasePath path) => Sets.Any(s => s.Path.Overlaps(path));
    }

    private sealed class SyncPoint(DatabasePath path)
    {
        public DatabasePath Path { get; } = path;
        public List<Registration> Registrations { get; } = [];
        public CancellationTokenSource Stop { get; } = new();
        public JsonNode? ServerValue { get; set; }
        public long ServerRevision { get; set; }
        public bool HasServerValue { get; set; }
        public string? LastDelivered { get; set; }
    }

    /// <summary>One listener: its callbacks and the context they are posted to. Disposing removes it.</summary>
    internal sealed class Registration(
        HttpRealtimeDatabase database,
        DatabaseReference reference,
        Action<DataSnapshot> onValue,
        Action<DatabaseError>? onError,
        object? handlerKey,
        SynchronizationContext context) : IDisposable
    {
        public DatabaseReference Reference { get; } = reference;
        public object? HandlerKey { get; } = handlerKey;
        public volatile bool Active = true;

        public void PostValue(JsonNode? value)
        {
            var snapshot = new DataSnapshot(Reference, value);
            context.Post(_ =>
            {
                if (Active)
                    onValue(snapshot);
            }, null);
        }

        public void PostError(DatabaseError error, bool final)
        {
            if (final)
                Active = false;
            context.Post(_ => onError?.Invoke(error), null);
        }

        public void Dispose() => database.Remove(this);
    }
}
