using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Messaging;

namespace Orvane.Platform.Clock;

/// <summary>
/// A clock that follows the local server's dev clock: the base clock plus the offset between
/// the server's time and it. <see cref="SyncAsync"/> measures the offset; once following a
/// device channel, a move of the server's clock is taken over as soon as it is announced, and
/// the offset is measured again whenever the channel reopens. Until one of these has happened the
/// offset is unknown and the clock reads as the base clock (<see cref="IsKnown"/>).
/// </summary>
public sealed class ServerClock(BackendHttp http, TimeProvider? baseClock = null) : TimeProvider
{
    // a read of the server's time that takes longer is given up: token fetches wait on it
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(5);

    private readonly TimeProvider _base = baseClock ?? System;
    private readonly Lock _gate = new();
    private long _offsetTicks;
    private long _announcements;
    private volatile bool _known;
    private Task? _measuring;

    public TimeSpan Offset => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    /// <summary>Whether the server's time has been read or announced since this clock was made.</summary>
    public bool IsKnown => _known;

    /// <summary>Raised (on any thread) after the offset changed.</summary>
    public event Action<TimeSpan>? OffsetChanged;

    public override DateTimeOffset GetUtcNow() => _base.GetUtcNow() + Offset;

    public override TimeZoneInfo LocalTimeZone => _base.LocalTimeZone;

    public override long TimestampFrequency => _base.TimestampFrequency;

    public override long GetTimestamp() => _base.GetTimestamp();

    // waits run at the base clock's pace: a move of the server's clock is no time passing
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        _base.CreateTimer(callback, state, dueTime, period);

    /// <summary>Reads the server's time and takes the offset, allowing half the round trip for the answer's way back.</summary>
    public async Task SyncAsync(CancellationToken cancellationToken = default)
    {
        var announcementsBefore = Interlocked.Read(ref _announcements);
        var sent = _base.GetUtcNow();
        var answer = await http.SendAsync(HttpMethod.Get, "time", cancellationToken: cancellationToken);
        var received = _base.GetUtcNow();
        var serverMs = answer?["unixMs"]?.GetValue<long>()
            ?? throw new BackendException(BackendErrorKind.Server, "bad_response", "The server sent no time", 200);
        var local = sent + (received - sent) / 2;
        // a move announced while this answer was on its way is newer than the answer
        if (Interlocked.Read(ref _announcements) == announcementsBefore)
            SetOffset(DateTimeOffset.FromUnixTimeMilliseconds(serverMs) - local);
    }

    /// <summary>
    /// Reads the server's time unless it is known already; callers at the same moment share one
    /// read. Never fails: when the server cannot be read the offset stays unknown, and the next
    /// call tries again.
    /// </summary>
    public Task EnsureKnownAsync()
    {
        if (_known)
            return Task.CompletedTask;
        lock (_gate)
        {
            if (_measuring is null || _measuring.IsCompleted)
                _measuring = ResyncAsync();
            return _measuring;
        }
    }

    public void Follow(DeviceChannel channel)
    {
        channel.On("clock", data =>
        {
            if (JsonNode.Parse(data)?["unixMs"]?.GetValue<long>() is { } serverMs)
            {
                Interlocked.Increment(ref _announcements);
                SetOffset(DateTimeOffset.FromUnixTimeMilliseconds(serverMs) - _base.GetUtcNow());
            }
        });
        channel.Connected += () => _ = ResyncAsync();
        channel.Start();
    }

    private async Task ResyncAsync()
    {
        using var limit = new CancellationTokenSource(ReadLimit);
        try
        {
            await SyncAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            global::System.Diagnostics.Trace.TraceWarning("Server clock not read within " + ReadLimit.TotalSeconds + " s");
        }
        catch (BackendException e)
        {
            // the offset stays as it was; the next reconnect measures again
            global::System.Diagnostics.Trace.TraceWarning("Server clock not read: " + e.Message);
        }
    }

    private void SetOffset(TimeSpan offset)
    {
        // a millisecond of jitter is not a move
        var previous = Interlocked.Exchange(ref _offsetTicks, offset.Ticks);
        _known = true;
        if (Math.Abs(previous - offset.Ticks) >= TimeSpan.TicksPerMillisecond)
            OffsetChanged?.Invoke(offset);
    }
}
