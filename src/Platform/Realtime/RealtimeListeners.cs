using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Wire;

namespace Orvane.Platform.Realtime;

/// <summary>
/// The listeners of a database and the sync of the nodes they listen to: listeners of one path
/// share one stream, and each value the server sends replaces that node in the local copy. While
/// offline the streams are closed; back online each one opens again and the server sends its
/// current value. A connection loss leaves listeners attached; a refusal ends them with its error.
/// </summary>
internal sealed class RealtimeListeners(HttpRealtimeDatabase database, LocalCopy local, IIdTokenSource tokens, TimeProvider clock)
{
    private bool _connected = true;

    public ValueListener Register(DatabaseReference reference, Action<DataSnapshot> onValue, Action<DatabaseError>? onError, object? handlerKey)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var listener = new ValueListener(this, reference, onValue, onError, handlerKey);
        lock (local.Gate)
        {
            if (database.Failures.Failure is { } failure)
            {
                listener.PostError(failure, final: !failure.IsConnectionLoss);
                if (!failure.IsConnectionLoss)
                    return listener;
            }

            if (!local.Points.TryGetValue(reference.DataPath, out var point))
            {
                point = new SyncPoint(reference.DataPath);
                local.Points.Add(point.Path, point);
                if (_connected)
                    Connect(point);
            }

            point.Listeners.Add(listener);
            if (point.HasServerValue && !database.Failures.IsSet)
                listener.PostValue(local.Visible(point));
        }

        return listener;
    }

    public void Unregister(DatabasePath path, object handlerKey)
    {
        lock (local.Gate)
        {
            if (local.Points.TryGetValue(path, out var point))
            {
                var found = point.Listeners.FindLastIndex(r => Equals(r.HandlerKey, handlerKey));
                if (found >= 0)
                    Remove(point.Listeners[found]);
            }
        }
    }

    public void Remove(ValueListener listener)
    {
        lock (local.Gate)
        {
            listener.Stop();
            if (!local.Points.TryGetValue(listener.Reference.DataPath, out var point) || !point.Listeners.Remove(listener))
                return;
            if (point.Listeners.Count == 0)
            {
                local.Points.Remove(point.Path);
                Disconnect(point);
                local.DropConfirmedWrites();
            }
        }
    }

    /// <summary>Under the gate: opens (true) or closes (false) the stream of every listened node.</summary>
    public void SetConnected(bool connected)
    {
        if (_connected == connected)
            return;
        _connected = connected;
        foreach (var point in local.Points.Values)
        {
            if (connected)
                Connect(point);
            else
                Disconnect(point);
        }
    }

    /// <summary>Under the gate: a simulated failure reaches every listener; a connection loss leaves them attached.</summary>
    public void Fail(DatabaseError error)
    {
        foreach (var point in local.Points.Values.ToList())
        {
            if (error.IsConnectionLoss)
            {
                foreach (var listener in point.Listeners)
                    listener.PostError(error, final: false);
            }
            else
            {
                End(point, error);
            }
        }
    }

    /// <summary>Under the gate: every listener gets the current value again.</summary>
    public void Redeliver()
    {
        foreach (var point in local.Points.Values)
            point.LastDelivered = null;
        local.Refresh(_ => true);
    }

    /// <summary>Under the gate: stops every listener and stream for good.</summary>
    public void Close()
    {
        SetConnected(false);
        foreach (var point in local.Points.Values)
        {
            foreach (var listener in point.Listeners)
                listener.Stop();
        }

        local.Points.Clear();
    }

    private void End(SyncPoint point, DatabaseError error)
    {
        foreach (var listener in point.Listeners)
            listener.PostError(error, final: true);
        point.Listeners.Clear();
        local.Points.Remove(point.Path);
        Disconnect(point);
        local.DropConfirmedWrites();
    }

    private void Connect(SyncPoint point)
    {
        SseConnection? connection = null;
        connection = new SseConnection(database.Http.Client, async refresh =>
        {
            var token = await tokens.GetIdTokenAsync(refresh);
            var request = new HttpRequestMessage(HttpMethod.Get, database.Url("listen", point.Path));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            return request;
        }, item => OnEvent(point, connection!, item), failure => OnFailed(point, connection!, failure), clock);
        point.Connection = connection;
        connection.Start();
    }

    private static void Disconnect(SyncPoint point)
    {
        point.Connection?.Dispose();
        point.Connection = null;
    }

    private void OnEvent(SyncPoint point, SseConnection connection, SseItem<string> item)
    {
        (long Revision, string Hash, JsonNode? Value) read;
        try
        {
            read = HttpRealtimeDatabase.ReadValue(JsonNode.Parse(item.Data));
        }
        catch (Exception e) when (e is JsonException or DatabaseException)
        {
            // a value that cannot be read: the stream is opened again and the server sends the value anew
            throw new IOException("The server sent an unreadable value", e);
        }

        lock (local.Gate)
        {
            if (!local.IsCurrent(point) || !ReferenceEquals(point.Connection, connection))
                return;
            point.ServerValue = read.Value;
            point.ServerRevision = read.Revision;
            point.HasServerValue = true;
            local.DropConfirmedWrites();
            local.Refresh(p => ReferenceEquals(p, point));
        }
    }

    private void OnFailed(SyncPoint point, SseConnection connection, BackendException failure)
    {
        lock (local.Gate)
        {
            if (local.IsCurrent(point) && ReferenceEquals(point.Connection, connection))
                End(point, ListenerError(failure));
        }
    }

    // a credential source that fails in a way of its own ends the listener with its own message
    private static DatabaseError ListenerError(BackendException failure) =>
        failure is { Code: "listener_failed", InnerException: { } cause }
            ? new DatabaseError(DatabaseErrorCode.UnknownError, cause.Message)
            : HttpRealtimeDatabase.ToError(failure);
}
