/*
 * Opens live streams whose bodies are left unread, then writes far more than they can take. A
 * value listener may hold just the latest value, whereas a document stream is cut and its watch
 * removed. The last test shows the rule behind the cut on a LiveStream alone, without a server.
 */
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Documents;
using Orvane.Server.Live;
using Orvane.Server.Realtime;
using Orvane.Server.Security;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>A client that stops reading its live stream cannot make the server hold an ever longer queue for it.</summary>
public class StalledListenerTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The leading number makes each value differ from the one before, and 200,000 characters fill
    /// network buffers quickly.
    /// </summary>
    private static string Large(int i) => i + new string('x', 200_000);

    [Fact]
    public async Task A_value_listener_that_never_reads_keeps_at_most_the_newest_value()
    {
        await using var server = await TestServer.StartAsync();
        const string uid = "stalledreader";
        var node = $"users/{uid}/games/g1/account/save/blob";
        using var client = server.ClientWithToken(server.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1)));
        var database = server.Server.Services.GetRequiredService<RealtimeDatabase>();
        var listeners = new List<HttpResponseMessage>();
        // Returns once the headers have arrived and leaves the body unread. The responses stay in
        // the list because disposing one would close its stream.
        for (var i = 0; i < 3; i++)
            listeners.Add(await client.GetAsync("rtdb/main/listen?path=" + node, HttpCompletionOption.ResponseHeadersRead, Cancel));

        for (var i = 0; i < 100; i++)
            database.Main.Set(node, Large(i));

        // With three listeners, at most one waiting value each makes 3, however many of the 100
        // writes came before.
        Assert.InRange(database.Main.QueuedEvents, 0, 3);
        foreach (var listener in listeners)
            listener.Dispose();
    }

    [Fact]
    public async Task A_document_stream_that_falls_behind_is_cut_and_its_watch_dropped()
    {
        await using var server = await TestServer.StartAsync();
        const string uid = "stalledreader";
        using var client = server.ClientWithToken(server.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1)));
        var documents = server.Server.Services.GetRequiredService<DocumentDatabase>();
        documents.Set("rewards/r1", new Dictionary<string, object?> { ["userId"] = uid });
        using var stalled = await client.GetAsync("docs/listen/document?path=rewards/r1", HttpCompletionOption.ResponseHeadersRead, Cancel);
        Assert.Equal(1, documents.WatchCount);

        for (var i = 0; i < 60; i++)
            documents.Set("rewards/r1", new Dictionary<string, object?> { ["userId"] = uid, ["blob"] = Large(i) });

        using var wait = new CancellationTokenSource(Timeout);
        // The watch goes away some time after the writes, so it is polled. If it stays, the token
        // cancels the delay after 20 seconds and the exception fails the test.
        while (documents.WatchCount != 0)
            await Task.Delay(20, wait.Token);
    }

    [Fact]
    public void A_stream_refuses_events_past_its_bound_and_drops_what_it_queued()
    {
        using var stream = new LiveStream(maxQueuedChars: 1000);

        var accepted = Enumerable.Range(0, 10).Count(_ => stream.Offer("snapshot", new string('x', 300)));

        // Three events make 900 characters and a fourth would make 1200, past the bound of 1000.
        // The overflow empties the queue, yet the remaining offers are refused too, or the count
        // would be higher; even the tiny "{}" no longer gets in.
        Assert.Equal(3, accepted);
        Assert.True(stream.FellBehind);
        Assert.Equal(0, stream.QueuedChars);
        Assert.False(stream.Offer("snapshot", "{}"));
    }
}
