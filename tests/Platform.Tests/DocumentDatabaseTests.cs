/*
 * Checks the app's document client against a test server: queries, paging, live listeners,
 * permissions, the failure switch and persistence. Tests write documents straight into the
 * server's database and read them through an HttpDocumentDatabase signed in as a given player. Two
 * ways of waiting for listeners are used: a PumpedContext, where callbacks run only while the test
 * pumps, and a Recorder, which collects values and is awaited with a time-out.
 */
using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Backend;
using Orvane.Platform.Documents;
using Orvane.Server.Documents;
using Orvane.Testing.Server;
using Orvane.Testing.Recording;
using Orvane.Testing.Threading;

namespace Orvane.Platform.Tests;

public sealed class DocumentDatabaseTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private BackendHttp _http = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _http = new BackendHttp(_server.BaseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Writes through this need no signed-in player, so a test can seed documents that belong to
    /// somebody else.
    /// </summary>
    private DocumentDatabase Server => _server.Server.Services.GetRequiredService<DocumentDatabase>();

    /// <summary>
    /// Each call builds a new client. A test that sets the failure switch must therefore keep using
    /// the same instance.
    /// </summary>
    private HttpDocumentDatabase ClientFor(string uid) => new(_http, new ServerIdTokens(_server, uid));

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] fields) =>
        fields.ToDictionary(f => f.Key, f => f.Value);

    /// <summary>
    /// Takes minutes from 0 to 59; the constructor throws outside that range.
    /// </summary>
    private static DateTimeOffset At(int minute) => new(2026, 3, 1, 12, minute, 0, TimeSpan.Zero);

    [Fact]
    public async Task Paging_by_document_cursor_loses_and_repeats_nothing_when_times_tie()
    {
        // five boosts in each of five instants: every page boundary falls inside a tie
        for (var i = 0; i < 25; i++)
            Server.Set($"events/e1/publicBoosts/b{i:D2}", Fields(("createdAt", At(i / 5)), ("amount", (long)i)));
        // Eleven is a page of ten plus one more document, which only tells whether another page
        // follows.
        var boosts = ClientFor("alice").Collection("events/e1/publicBoosts").OrderByDescending("createdAt").Limit(11);

        var seen = new List<string>();
        var page = await boosts.GetSnapshotAsync();
        while (true)
        {
            var taken = page.Documents.Take(10).ToList();
            seen.AddRange(taken.Select(d => d.Id));
            // The 25 documents arrive as snapshots of 11, 11 and 5, of which 10, 10 and 5 are
            // taken; the 5 ends the loop.
            if (page.Count <= 10)
                break;
            // The cursor is the last document taken, not the last one received, so the eleventh
            // comes back as the first of the next page.
            page = await boosts.StartAfter(taken[^1]).GetSnapshotAsync();
        }

        // Equal times fall back to the id, also descending, which gives b24 down to b00.
        var expected = Enumerable.Range(0, 25).OrderByDescending(i => i / 5).ThenByDescending(i => i).Select(i => $"b{i:D2}");
        Assert.Equal(expected, seen);

        // the value alone as cursor skips the rest of the tie
        var first = await boosts.GetSnapshotAsync();
        // Index 9 is b15, created at minute 3. The first document with an earlier time is b14, at
        // minute 2.
        first.Documents[9].TryGetValue("createdAt", out var lastTime);
        var byValue = await boosts.StartAfter(lastTime).GetSnapshotAsync();
        Assert.Equal("b14", byValue.Documents[0].Id);
    }

    [Fact]
    public async Task The_open_prizes_query_filters_on_owner_game_status_and_expiry()
    {
        var now = At(30);
        void Prize(string id, string uid, string game, string status, int expiresMinute) =>
            Server.Set("rewards/" + id, Fields(("userId", uid), ("prize", Fields(("gameId", game))), ("status", status),
                ("expiresAt", At(expiresMinute)), ("payout", Fields(("user", 21L)))));
        // Only the first two match. at-bound expires exactly at the bound of minute 30, which the
        // comparison includes; each of the other four breaks one condition: expiry, status, game
        // or owner.
        Prize("open", "alice", "pellam", "available", 40);
        Prize("at-bound", "alice", "pellam", "withdraw_failed", 30);
        Prize("expired", "alice", "pellam", "available", 29);
        Prize("claimed", "alice", "pellam", "withdrawn", 50);
        Prize("other-game", "alice", "other", "available", 50);
        Prize("bobs", "bob", "pellam", "available", 50);

        var snapshot = await ClientFor("alice").Collection("rewards")
            .WhereEqualTo("userId", "alice")
            .WhereEqualTo("prize.gameId", "pellam")
            .WhereIn("status", ["available", "processing", "withdraw_failed"])
            .WhereGreaterThanOrEqualTo("expiresAt", Timestamp.FromDateTimeOffset(now))
            .GetSnapshotAsync();

        // The query names no order, yet the sequence is asserted: at-bound (minute 30) precedes
        // open (minute 40), and the next line relies on open being at index 1.
        Assert.Equal(["at-bound", "open"], snapshot.Documents.Select(d => d.Id));
        var fields = snapshot.Documents[1].ToDictionary()!;
        Assert.Equal(Timestamp.FromDateTimeOffset(At(40)), fields["expiresAt"]);
        // Nested fields come back as a dictionary and whole numbers as long, so the cast and the
        // 21L must match those types.
        Assert.Equal(21L, ((Dictionary<string, object?>)fields["payout"]!)["user"]);
        Assert.Equal(At(40).UtcDateTime, ((Timestamp)fields["expiresAt"]!).ToDateTime());
    }

    [Fact]
    public void A_live_query_delivers_at_once_and_again_only_for_changes_inside_its_window()
    {
        for (var i = 0; i < 12; i++)
            Server.Set($"events/e1/publicBoosts/b{i:D2}", Fields(("createdAt", At(i)), ("amount", (long)i)));
        var context = new PumpedContext();
        var snapshots = new List<QuerySnapshot>();
        var query = ClientFor("alice").Collection("events/e1/publicBoosts").OrderByDescending("createdAt").Limit(11);
        // Listen is called with the context current, and the callback asserts that it runs on the
        // pumping thread. Nothing is delivered until PumpUntil runs below.
        using var registration = context.Run(() => query.Listen(s =>
        {
            Assert.True(context.OnPumpThread);
            snapshots.Add(s);
        }));

        context.PumpUntil(() => snapshots.Count == 1);
        Assert.Equal("b11", snapshots[0].Documents[0].Id);
        Assert.Equal(11, snapshots[0].Count);

        // The window holds b01 to b11, so this change must stay silent. If it produced a snapshot,
        // that one would be second and lack b12, and the check below would fail.
        Server.Merge("events/e1/publicBoosts/b00", Fields(("amount", 99L)));   // outside the newest eleven
        Server.Set("events/e1/publicBoosts/b12", Fields(("createdAt", At(12)), ("amount", 12L)));
        context.PumpUntil(() => snapshots.Count == 2);
        Assert.Equal(["b12", "b11"], snapshots[1].Documents.Take(2).Select(d => d.Id));
        // Adding b12 pushes the oldest of the eleven, b01, out of the window.
        Assert.DoesNotContain(snapshots[1].Documents, d => d.Id == "b01");

        // b05 is inside the window, and a change to a field the query does not sort by must still
        // be delivered.
        Server.Merge("events/e1/publicBoosts/b05", Fields(("anonymous", false)));
        context.PumpUntil(() => snapshots.Count == 3);
        Assert.Equal(3, snapshots.Count);
        snapshots[2].Documents.Single(d => d.Id == "b05").TryGetValue("anonymous", out var anonymous);
        Assert.Equal(false, anonymous);
    }

    [Fact]
    public void A_document_listener_sees_a_missing_document_then_its_changes_and_nothing_after_stopping()
    {
        var context = new PumpedContext();
        var database = ClientFor("alice");
        var stopped = new List<DocumentSnapshot>();
        var kept = new List<DocumentSnapshot>();
        var toStop = context.Run(() => database.Document("transactions/t1").Listen(stopped.Add));
        using var keep = context.Run(() => database.Document("transactions/t1").Listen(kept.Add));

        context.PumpUntil(() => stopped.Count == 1 && kept.Count == 1);
        // A missing document is a normal first snapshot with no fields, not an error.
        Assert.False(stopped[0].Exists);
        Assert.Null(stopped[0].ToDictionary());

        Server.Set("transactions/t1", Fields(("userId", "alice"), ("status", "pending")));
        context.PumpUntil(() => stopped.Count == 2 && kept.Count == 2);
        Assert.True(stopped[1].Exists);

        toStop.Stop();
        Server.Set("transactions/t1", Fields(("userId", "alice"), ("status", "payment_success")));
        // The kept listener is the signal that the second change has been delivered; only then
        // does an unchanged count on the stopped listener mean something.
        context.PumpUntil(() => kept.Count == 3);
        kept[2].TryGetValue("status", out var status);
        Assert.Equal("payment_success", status);
        Assert.Equal(2, stopped.Count);
    }

    [Fact]
    public async Task Listening_to_another_players_prize_fails_with_permission_denied()
    {
        Server.Set("rewards/r1", Fields(("userId", "bob"), ("status", "available")));
        var errors = new Recorder<BackendException>();
        var snapshots = new Recorder<QuerySnapshot>();

        using var single = ClientFor("alice").Document("rewards/r1").Listen(_ => Assert.Fail("no snapshot expected"), errors.Add);
        // Alice asks for Bob's prizes, so the query itself must be refused rather than answered
        // with an empty result.
        using var query = ClientFor("alice").Collection("rewards").WhereEqualTo("userId", "bob").Listen(snapshots.Add, errors.Add);

        // One error is expected from each of the two listeners, in either order.
        var failures = await errors.WaitForAsync(2);
        Assert.All(failures, e => Assert.Equal(BackendErrorKind.PermissionDenied, e.Kind));
        Assert.Empty(snapshots.Items);
        // A one-time read throws, where a listener reports through its error callback.
        var oneTime = await Assert.ThrowsAsync<BackendException>(() => ClientFor("alice").Document("rewards/r1").GetSnapshotAsync());
        Assert.Equal(BackendErrorKind.PermissionDenied, oneTime.Kind);
    }

    [Theory]
    [InlineData(BackendErrorKind.Network)]
    [InlineData(BackendErrorKind.PermissionDenied)]
    public async Task The_failure_switch_fails_reads_and_new_listeners(BackendErrorKind kind)
    {
        var database = ClientFor("alice");
        database.Failures.Fail(kind);
        var errors = new Recorder<BackendException>();

        var read = await Assert.ThrowsAsync<BackendException>(() => database.Document("transactions/t1").GetSnapshotAsync());
        // The switch is set before listening starts, so the listener must report the error without
        // delivering a snapshot first.
        using var listener = database.Document("transactions/t1").Listen(_ => Assert.Fail("no snapshot expected"), errors.Add);

        Assert.Equal(kind, read.Kind);
        Assert.Equal(kind, (await errors.WaitForAsync(1))[0].Kind);
        database.Failures.Clear();
        // The document was never written, so a read that works again reports it as missing rather
        // than throwing.
        Assert.False((await database.Document("transactions/t1").GetSnapshotAsync()).Exists);
    }

    [Fact]
    public async Task Documents_survive_a_server_restart()
    {
        Server.Set("events/e1/publicBoosts/b1", Fields(("createdAt", At(1)), ("amount", 5L)));

        await _server.RestartAsync();
        // The client is built from the address read after the restart, instead of reusing the one
        // made at set-up.
        using var http = new BackendHttp(_server.BaseAddress);
        var snapshot = await new HttpDocumentDatabase(http, new ServerIdTokens(_server, "alice")).Document("events/e1/publicBoosts/b1").GetSnapshotAsync();

        Assert.True(snapshot.TryGetValue("amount", out var amount));
        // The values must keep their types across the restart as well: long for the amount and
        // Timestamp for the time.
        Assert.Equal(5L, amount);
        Assert.Equal(Timestamp.FromDateTimeOffset(At(1)), snapshot.ToDictionary()!["createdAt"]);
    }
}
