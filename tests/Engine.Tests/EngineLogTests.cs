/*
 * Checks that the log survives event handlers that log or throw themselves. A component failing in
 * Start and a plain message give two raised entries; the received list shows what was raised, the
 * host's sink what was written. Entries that arise inside a handler must show up in the sink only,
 * otherwise each would set off the next.
 */
using Engine.Logging;
using Testing.Headless;

namespace Engine.Tests;

public sealed class EngineLogTests
{
    [Fact]
    public void Exception_entries_reach_the_event_with_their_trace_and_a_logging_handler_cannot_loop()
    {
        using var host = new HeadlessHost();
        var log = host.Runtime.Log;
        var received = new List<(string Message, string Trace, LogType Type)>();
        log.LogMessageReceived += (message, trace, type) =>
        {
            received.Add((message, trace, type));
            log.LogError("forwarded to crash reporting"); // written, not raised again
        };
        // Fails for each raised entry; the other handler must still be called, and the failure
        // written without being raised.
        log.LogMessageReceived += (_, _, _) => throw new InvalidOperationException("broken handler");

        var thrower = new GameObject(host.Runtime, "thrower").AddComponent<Thrower>();
        // Start runs in this step, so the exception entry comes before the plain one.
        host.Step();
        log.Log("plain");

        Assert.Equal([LogType.Exception, LogType.Log], received.Select(r => r.Type));
        Assert.Contains(nameof(Thrower), received[0].Trace, StringComparison.Ordinal);
        // Two raised entries with one forwarded message each give 2; a loop would give more.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message == "forwarded to crash reporting"));
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message.Contains("broken handler", StringComparison.Ordinal)));
        // An exception in Start leaves the component enabled.
        Assert.True(thrower.IsActiveAndEnabled);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Start() => throw new FormatException("bad data");
    }
}
