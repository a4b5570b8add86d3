/*
 * Tests the realtime database client end to end: listeners, local and offline writes,
 * transactions, access rules, value types, reconnecting and simulated failures. A Device plays a
 * client, ServerDatabase reads and writes the server's store directly, and a Recorder queues the
 * snapshots and errors a listener gets so that a test can take them in order. Most tests share the
 * fixture's server and stay apart by using fresh user ids; the restart and back-off tests start
 * hosts of their own. To show that a listener stays silent, tests first wait until the change has
 * verifiably gone through elsewhere, and only then look for pending events.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Server.Realtime;
using Orvane.Testing.Http;
using Orvane.Testing.Realtime;
using Orvane.Testing.Recording;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;

namespace Orvane.Platform.Tests.Realtime;

/// <summary>
/// xunit runs the tests of one class one after another, which matters because one of them shifts
/// the clock of the shared server.
/// </summary>
public class RealtimeDatabaseTests(TestServerFixture fixture) : IClassFixture<TestServerFixture>
{
    /// <summary>
    /// Takes 12 of the 32 hex digits of a new Guid, enough to keep tests on the shared server out
    /// of each other's data.
    /// </summary>
    private static string NewUid() => "u" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Writes made through this are not held to the clients' access rules, so tests use it to set
    /// up nodes that a device may not write.
    /// </summary>
    private RealtimeDatabase ServerDatabase => fixture.Server.Server.Services.GetRequiredService<RealtimeDatabase>();

    [Fact]
    public async Task A_listener_gets_the_missing_node_first_then_every_change_in_its_subtree_and_nothing_after_dispose()
    {
        var uid = NewUid();
        using var device = new Device(fixture.Server, uid);
        var account = $"users/{uid}/games/g1/account";
        var save = device.Ref(account + "/save");
        var seen = new Recorder<object>();
        var listener = seen.Listen(save);

        var first = await seen.NextValueAsync();
        // A missing node is reported as a snapshot whose Exists is false, not by silence, so a
        // listener can tell "empty" from "not loaded yet".
        Assert.False(first.Exists);
        Assert.Null(first.Value);
        Assert.Equal("save", first.Key);

        await save.Child("bestScore").SetValueAsync(12);
        // The int 12 comes back as a long, since whole numbers are read as Int64; comparing with a
        // plain 12 would fail.
        Assert.Equal(12L, (await seen.ValueWhereAsync(s => s.Exists)).Child("bestScore").Value);

        // a change above the listened node counts, as does one below it (the whole account is the server's to write)
        ServerDatabase.Main.Set(account, new System.Text.Json.Nodes.JsonObject { ["save"] = new System.Text.Json.Nodes.JsonObject { ["bestScore"] = 30, ["level"] = "b" } });
        var replaced = await seen.ValueWhereAsync(s => s.Child("level").Exists);
        // Set replaces the whole account, so save must hold exactly these two entries and nothing
        // of the earlier value.
        Assert.Equal(new Dictionary<string, object?> { ["bestScore"] = 30L, ["level"] = "b" }, replaced.Value);

        await save.Child("level").RemoveValueAsync();
        Assert.False((await seen.ValueWhereAsync(s => !s.HasChild("level"))).HasChild("level"));

        // a sibling outside the subtree does not
        var witness = new Recorder<object>();
        // The witness listens one level higher, where the sibling write does show. It marks the
        // moment from which silence in the other recorder means something.
        using var witnessListener = witness.Listen(device.Ref(account));
        await witness.NextValueAsync();
        await device.Ref(account + "/bank/cumulativeAdRevenue").SetValueAsync(1.5);
        await witness.ValueWhereAsync(s => s.HasChild("bank"));
        // Checked only after the witness has the change; right after the write, an empty queue
        // could just mean a callback still on its way.
        Assert.False(seen.HasPending);

        listener.Dispose();
        // Disposing twice is deliberate: the second call must do nothing.
        listener.Dispose();
        await save.Child("bestScore").SetValueAsync(99);
        await witness.ValueWhereAsync(s => Equals(s.Child("save/bestScore").Value, 99L));
        Assert.False(seen.HasPending);
    }

    [Fact]
    public async Task Two_devices_see_each_others_writes_and_a_local_write_shows_before_the_server_has_it()
    {
        var uid = NewUid();
        using var phone = new Device(fixture.Server, uid);
        using var tablet = new Device(fixture.Server, uid);
        var path = $"users/{uid}/games/g1/account/save";
        var onPhone = new Recorder<object>();
        var onTablet = new Recorder<object>();
        using var a = onPhone.Listen(phone.Ref(path));
        using var b = onTablet.Listen(tablet.Ref(path));
        // Takes the initial snapshots off both queues, so that the waits below concern the writes
        // alone.
        await onPhone.NextValueAsync();
        await onTablet.NextValueAsync();

        await tablet.Ref(path).Child("coins").SetValueAsync(5);
        Assert.Equal(5L, (await onPhone.ValueWhereAsync(s => s.Exists)).Child("coins").Value);

        phone.Database.GoOffline();
        // Not awaited, because the task ends only when the server has confirmed the write, and
        // that cannot happen while offline.
        var offlineWrite = phone.Ref(path).UpdateChildrenAsync(new Dictionary<string, object?> { ["coins"] = 6, ["note"] = "offline" });
        var local = await onPhone.ValueWhereAsync(s => s.HasChild("note"));
        // The local view already merges the pending write: coins goes from 5 to 6 here while the
        // server still holds 5.
        Assert.Equal(6L, local.Child("coins").Value);
        Assert.False(offlineWrite.IsCompleted);
        Assert.Equal(5L, ServerDatabase.Main.Get(path + "/coins")?.GetValue<long>());

        phone.Database.GoOnline();
        // Going online sends the waiting write. The limit turns a lost write into a failure
        // instead of a test that hangs.
        await offlineWrite.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        var remote = await onTablet.ValueWhereAsync(s => s.HasChild("note"));
        Assert.Equal(6L, remote.Child("coins").Value);
    }

    [Fact]
    public async Task A_write_the_server_refuses_shows_locally_then_is_taken_back_and_fails_with_permission_denied()
    {
        var uid = NewUid();
        // Seeded on the server's side, because the owner may read the profile but not write it.
        ServerDatabase.Main.Set($"users/{uid}/profile", new JsonObject { ["vantorId"] = "neo" });
        using var device = new Device(fixture.Server, uid);
        var profile = device.Ref($"users/{uid}/profile");
        var seen = new Recorder<object>();
        using var listener = seen.Listen(profile);
        Assert.Equal("neo", (await seen.NextValueAsync()).Child("vantorId").Value);

        // The task is kept and awaited later, so that the snapshots in between can be checked one
        // by one: neo, then forged, then neo again. NextValueAsync is used rather than a filter,
        // so an extra snapshot would be noticed.
        var write = profile.Child("vantorId").SetValueAsync("forged");
        Assert.Equal("forged", (await seen.NextValueAsync()).Child("vantorId").Value);
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => write);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, refused.Code);
        Assert.Equal("neo", (await seen.NextValueAsync()).Child("vantorId").Value);
        Assert.Equal("neo", ServerDatabase.Main.Get($"users/{uid}/profile/vantorId")?.GetValue<string>());

        // the server's own services write it, and the owner's listener follows
        ServerDatabase.Main.Set($"users/{uid}/profile/vantorId", "trinity");
        // The refused write must leave nothing behind that would hide later values from the
        // server.
        Assert.Equal("trinity", (await seen.NextValueAsync()).Child("vantorId").Value);
    }

    [Fact]
    public async Task Concurrent_transactions_from_several_devices_converge_to_the_exact_total()
    {
        var uid = NewUid();
        var path = $"users/{uid}/games/g1/account/save/counter";
        var devices = Enumerable.Range(0, 4).Select(_ => new Device(fixture.Server, uid)).ToList();
        // Counts calls of the handler, not commits. A handler runs again when another device's
        // write got in first, so the number can exceed 20 and differs between runs.
        var runs = 0;
        try
        {
            // Deals 20 increments round robin to 4 devices, five each: devices[0] gets i = 0, 4,
            // 8, 12 and 16. ToList starts them all before the wait, which is what makes them
            // compete.
            var increments = Enumerable.Range(0, 20).Select(i => devices[i % devices.Count].Ref(path).RunTransactionAsync(data =>
            {
                Interlocked.Increment(ref runs);
                // A missing node counts as 0, so the first commit gives 1. The result is worked
                // out from the data passed in and nothing else, because the handler may be
                // repeated with a newer value.
                data.Value = (data.Value is long n ? n : 0) + 1;
                return TransactionResult.Success(data);
            })).ToList();
            var outcomes = await Task.WhenAll(increments).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);

            Assert.All(outcomes, o => Assert.True(o.Committed));
            // Each commit must have built on a different earlier value, so the sorted results are
            // 1 to 20 without gaps. A lost update would show as a duplicate, such as two commits
            // that both ended at 7, even before the final total is read.
            Assert.Equal(Enumerable.Range(1, 20).Select(n => (long)n), outcomes.Select(o => (long)o.Snapshot.Value!).Order());
            Assert.Equal(20L, (await devices[0].Ref(path).GetValueAsync()).Value);
            Assert.True(runs >= 20);
        }
        finally
        {
            // The devices sit in a list, so a finally block does the work of a using statement,
            // also when an assertion fails.
            devices.ForEach(d => d.Dispose());
        }
    }

    [Fact]
    public async Task An_aborted_transaction_changes_nothing_and_a_throwing_handler_fails_with_its_code()
    {
        var uid = NewUid();
        using var device = new Device(fixture.Server, uid);
        var node = device.Ref($"users/{uid}/games/g1/account/save/gems");
        await node.SetValueAsync(3);

        var aborted = await node.RunTransactionAsync(_ => TransactionResult.Abort());
        // An abort is a normal outcome, not an exception: Committed is false and the snapshot
        // still carries the current value.
        Assert.False(aborted.Committed);
        Assert.Equal(3L, aborted.Snapshot.Value);

        // An exception thrown by the handler reaches the caller as a DatabaseException with
        // UserCodeException, and the node keeps its 3.
        var failed = await Assert.ThrowsAsync<DatabaseException>(() => node.RunTransactionAsync(_ => throw new InvalidOperationException("boom")));
        Assert.Equal(DatabaseErrorCode.UserCodeException, failed.Code);
        Assert.Equal(3L, (await node.GetValueAsync()).Value);
    }

    /// <summary>
    /// Each row is tried on a "marker" child below its path, so "may write" speaks of writing
    /// beneath the node. Rights to a child say nothing of its parent: events/e1/stats can be read
    /// while events/e1 cannot. Nor does reading imply writing: the own account is readable as a
    /// whole, but only its ad revenue and save rows are writable.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool> AccessCases() => new()
    {
        // instance, path ({me} = caller, {other} = another player), whose, may read, may write
        { "main", "users/{me}/profile", "own profile", true, false },
        { "main", "users/{other}/profile", "other's profile", false, false },
        { "main", "users/{me}/games/g1/account", "own account", true, false },
        { "main", "users/{me}/games/g1/account/bank/cumulativeAdRevenue", "own ad revenue", true, true },
        { "main", "users/{me}/games/g1/account/bank/hardCurrency", "own currency", true, false },
        { "main", "users/{me}/games/g1/account/save/bestScore", "own save", true, true },
        { "main", "users/{other}/games/g1/account/save", "other's save", false, false },
        { "main", "users/{me}/wallet/currentTransaction", "own wallet", true, false },
        { "main", "users/{me}", "own user node", true, false },
        { "main", "users", "all users", false, false },
        { "main", "", "root", false, false },
        { "main", "games/g1/settings/wallets", "settings", true, false },
        { "main", "games/g1/secrets", "other game data", false, false },
        { "main", "prizeDraws/g1/0", "draw", true, false },
        { "main", "events/e1/entries/{me}/score", "own tickets", true, false },
        { "main", "events/e1/entries/{other}/score", "other's tickets", false, false },
        { "main", "events/e1/entries", "all entries", false, false },
        { "main", "events/e1/stats", "draw totals", true, false },
        { "main", "events/e1", "whole event", false, false },
        { "leagues", "dailyGroups/g1/day1/group1", "daily group", true, false },
        { "leagues", "users/{me}/games/g1/account", "account on the league instance", false, false },
    };

    [Theory]
    [MemberData(nameof(AccessCases))]
    public async Task Access_follows_the_rule_table_and_a_denied_listener_gets_permission_denied(string instance, string pattern, string what, bool mayRead, bool mayWrite)
    {
        var me = NewUid();
        var other = NewUid();
        var path = pattern.Replace("{me}", me, StringComparison.Ordinal).Replace("{other}", other, StringComparison.Ordinal);
        var server = ServerDatabase.Find(instance)!;
        // The root has an empty path, so a slash is added only for the others: "" gives "marker"
        // and "users" gives "users/marker".
        var marker = path.Length == 0 ? "marker" : path + "/marker";
        // The seeded value gives an allowed read something to prove, and shows afterwards whether
        // a client write got through.
        server.Set(marker, "server");
        using var device = new Device(fixture.Server, me, instance);
        var node = device.Ref(path);

        var seen = new Recorder<object>();
        using (seen.Listen(node))
        {
            if (mayRead)
            {
                Assert.Equal("server", (await seen.NextValueAsync()).Child("marker").Value);
                Assert.Equal("server", (await node.GetValueAsync()).Child("marker").Value);
            }
            else
            {
                // The listener and the single read are separate requests, so each must be refused
                // by itself.
                Assert.Equal(DatabaseErrorCode.PermissionDenied, (await seen.NextErrorAsync()).Code);
                Assert.Equal(DatabaseErrorCode.PermissionDenied, (await Assert.ThrowsAsync<DatabaseException>(() => node.GetValueAsync())).Code);
            }
        }

        // Started once and judged in either branch; the listener is already gone, so its events do
        // not mix with the outcome of the write.
        var write = node.Child("marker").SetValueAsync("client");
        if (mayWrite)
        {
            await write;
            Assert.Equal("client", server.Get(marker)?.GetValue<string>());
        }
        else
        {
            Assert.Equal(DatabaseErrorCode.PermissionDenied, (await Assert.ThrowsAsync<DatabaseException>(() => write)).Code);
            // A null child in an update is a removal, which must be refused just like setting a
            // value.
            Assert.Equal(DatabaseErrorCode.PermissionDenied, (await Assert.ThrowsAsync<DatabaseException>(() => node.UpdateChildrenAsync(new Dictionary<string, object?> { ["marker"] = null }))).Code);
            Assert.Equal("server", server.Get(marker)?.GetValue<string>());
        }

        _ = what; // names the case in the test list
    }

    [Fact]
    public async Task Values_keep_their_types_lists_and_order_and_server_timestamps_use_the_server_clock()
    {
        var uid = NewUid();
        // Three days ahead, so a timestamp taken from the client's clock would fall far outside
        // the range checked below.
        fixture.Server.Server.Clock.Offset = TimeSpan.FromDays(3);
        using var device = new Device(fixture.Server, uid);
        var node = device.Ref($"users/{uid}/games/g1/account/save");

        // Read from the shifted server clock before and after the write, these two bound the value
        // that ServerValue.Timestamp may become.
        var before = fixture.Server.Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await node.SetValueAsync(new Dictionary<string, object?>
        {
            ["b"] = true,
            ["a"] = 2.5f,
            ["10"] = "ten",
            ["9"] = "nine",
            ["list"] = new object?[] { 1, "two", new Dictionary<string, object?> { ["x"] = 3L } },
            ["at"] = ServerValue.Timestamp,
            ["gone"] = null,
        });
        var after = fixture.Server.Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Put back as soon as the range is known, since the other tests use the same server.
        fixture.Server.Server.Clock.Offset = TimeSpan.Zero;

        var snapshot = await node.GetValueAsync();
        // Keys that are whole numbers come first and by value, so 9 stands before 10, though as
        // text "10" would sort first; the remaining keys follow in text order. The entry set to
        // null is not stored at all.
        Assert.Equal(["9", "10", "a", "at", "b", "list"], snapshot.Children.Select(c => c.Key));
        // The float went in as 2.5f and comes out as a double.
        Assert.Equal(2.5, snapshot.Child("a").Value);
        Assert.Equal(true, snapshot.Child("b").Value);
        Assert.False(snapshot.HasChild("gone"));
        var list = Assert.IsType<List<object?>>(snapshot.Child("list").Value);
        Assert.Equal(1L, list[0]);
        Assert.Equal("two", list[1]);
        Assert.Equal(new Dictionary<string, object?> { ["x"] = 3L }, list[2]);
        var at = Assert.IsType<long>(snapshot.Child("at").Value);
        Assert.InRange(at, before, after);
    }

    [Fact]
    public async Task A_listener_reconnects_after_a_server_restart_and_a_write_made_meanwhile_is_kept()
    {
        // The port is fixed in advance so that the restarted server answers at the address the
        // device already holds.
        var port = Orvane.Testing.Http.LoopbackHttpApp.ClosedPort();
        // A host of its own, because stopping the shared server would break the other tests.
        await using var host = await Orvane.Testing.Server.TestServer.StartAsync(folder => new Orvane.Server.ServerOptions { DataFolder = folder, Port = port });
        var uid = NewUid();
        using var device = new Device(host, uid);
        var save = device.Ref($"users/{uid}/games/g1/account/save");
        await save.Child("best").SetValueAsync(10);
        var seen = new Recorder<object>();
        using var listener = seen.Listen(save);
        await seen.ValueWhereAsync(s => s.Exists);

        await host.Server.StopAsync();
        // Left pending: with the server down it cannot be confirmed, yet the listener shows 11 at
        // once.
        var meanwhile = save.Child("best").SetValueAsync(11);
        Assert.Equal(11L, (await seen.NextValueAsync()).Child("best").Value);
        await host.RestartAsync();
        // Completion means that the client sent the write again by itself after the restart.
        await meanwhile.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        // Written on the server only, so it reaches the recorder only if the listener's stream has
        // been opened again.
        host.Server.Services.GetRequiredService<RealtimeDatabase>().Main.Set($"users/{uid}/games/g1/account/save/level", 2);
        var resumed = await seen.ValueWhereAsync(s => s.HasChild("level"));
        // Both values in one snapshot show that the resumed copy did not fall back to the 10 from
        // before the stop.
        Assert.Equal(11L, resumed.Child("best").Value);
    }

    [Fact]
    public async Task Offline_reads_answer_from_the_listened_copy_or_fail_as_disconnected()
    {
        var uid = NewUid();
        using var device = new Device(fixture.Server, uid);
        var account = device.Ref($"users/{uid}/games/g1/account");
        await account.Child("save/level").SetValueAsync(4);
        var seen = new Recorder<object>();
        using var listener = seen.Listen(account);
        // Waits until the listener holds a copy of the account; the offline read below is answered
        // from it.
        await seen.ValueWhereAsync(s => s.Exists);

        device.Database.GoOffline();
        // The listener is on the account, two levels higher, and its copy covers everything below.
        Assert.Equal(4L, (await account.Child("save/level").GetValueAsync()).Value);
        // No listener covers the profile, so there is nothing to answer from and the read fails
        // instead of waiting for a connection.
        var error = await Assert.ThrowsAsync<DatabaseException>(() => device.Ref($"users/{uid}/profile").GetValueAsync());
        Assert.Equal(DatabaseErrorCode.Disconnected, error.Code);
        Assert.True(error.Error.IsConnectionLoss);
        device.Database.GoOnline();
        Assert.Equal(4L, (await account.Child("save/level").GetValueAsync()).Value);
    }

    [Fact]
    public async Task The_failure_switch_fails_operations_and_reaches_listeners_with_the_given_code()
    {
        var uid = NewUid();
        using var device = new Device(fixture.Server, uid);
        var save = device.Ref($"users/{uid}/games/g1/account/save");
        var seen = new Recorder<object>();
        using var listener = seen.Listen(save);
        await seen.NextValueAsync();

        device.Database.SimulateFailure(DatabaseErrorCode.NetworkError);
        // The simulated error reaches the attached listener as well as the operations started
        // after it.
        Assert.Equal(DatabaseErrorCode.NetworkError, (await seen.NextErrorAsync()).Code);
        Assert.Equal(DatabaseErrorCode.NetworkError, (await Assert.ThrowsAsync<DatabaseException>(() => save.SetValueAsync(1))).Code);
        Assert.Equal(DatabaseErrorCode.NetworkError, (await Assert.ThrowsAsync<DatabaseException>(() => save.GetValueAsync())).Code);

        // a connection loss leaves the listener attached: it resumes with the current value
        ServerDatabase.Main.Set($"users/{uid}/games/g1/account/save/level", 7);
        device.Database.ClearSimulatedFailure();
        // The 7 was written while the failure was on, so the listener catches up on what it
        // missed.
        Assert.Equal(7L, (await seen.ValueWhereAsync(s => s.Exists)).Child("level").Value);

        // Unlike a network error, a denial ends the listener for good, which the rest of the test
        // checks.
        device.Database.SimulateFailure(DatabaseErrorCode.PermissionDenied, "denied for the test");
        var denied = await seen.NextErrorAsync();
        Assert.Equal(DatabaseErrorCode.PermissionDenied, denied.Code);
        Assert.Equal("denied for the test", denied.Message);
        device.Database.ClearSimulatedFailure();
        ServerDatabase.Main.Set($"users/{uid}/games/g1/account/save/level", 8);
        await save.Child("level").SetValueAsync(9);
        // Neither the server's 8 nor the device's own 9 may arrive, though the failure has been
        // cleared; the awaited write makes sure a full round trip has passed first.
        Assert.False(seen.HasPending);
    }

    [Fact]
    public async Task An_expired_token_is_renewed_once_and_callbacks_run_on_the_registering_context()
    {
        var uid = NewUid();
        using var device = new Device(fixture.Server, uid, firstTokenExpired: true);
        var save = device.Ref($"users/{uid}/games/g1/account/save");
        // The first token is refused as expired, yet the write succeeds: the client fetches a new
        // token and tries again without the caller noticing.
        await save.Child("x").SetValueAsync(1);
        Assert.Equal(1, device.Tokens.ForcedRefreshes);

        var context = new PumpedContext();
        var seen = new Recorder<object>();
        var onContext = false;
        // Registered inside Run so that the pumped context is current when Listen is called. The
        // callback notes which thread it is on before it passes the snapshot along.
        var listener = context.Run(() => save.Listen(s => { onContext = context.OnPumpThread; seen.OnValue(s); }, seen.OnError));

        using (listener)
        {
            // The callback waits in the context's queue until it is pumped, so awaiting the
            // recorder without this would not get the value.
            context.PumpUntil(() => seen.HasPending);
            Assert.Equal(1L, (await seen.NextValueAsync()).Child("x").Value);
        }

        Assert.True(onContext);
        // Shows that the callback was posted to the context and not merely called on a thread that
        // happened to fit.
        Assert.True(context.Posted > 0);
    }

    [Fact]
    public async Task Value_changed_handlers_can_be_removed_through_another_reference_to_the_same_path()
    {
        var uid = NewUid();
        using var device = new Device(fixture.Server, uid);
        var path = $"users/{uid}/games/g1/account/save";
        var seen = new Recorder<object>();
        // The arguments carry either a snapshot or an error, so a null snapshot means the error is
        // set. The delegate is kept in a variable because += and -= must be given the same one.
        EventHandler<ValueChangedEventArgs> handler = (_, e) =>
        {
            if (e.Snapshot is not null)
                seen.OnValue(e.Snapshot);
            else
                seen.OnError(e.DatabaseError!);
        };

        device.Ref(path).ValueChanged += handler;
        await seen.NextValueAsync();
        // Removes through a different reference object, built from the root. This works only if
        // handlers are looked up by path and not kept in the reference they were added to.
        device.Database.RootReference.Child(path).ValueChanged -= handler;

        var witness = new Recorder<object>();
        using var w = witness.Listen(device.Ref(path));
        await witness.NextValueAsync();
        await device.Ref(path + "/k").SetValueAsync("v");
        // The witness has the write by now, so a handler that was still attached would have been
        // called too.
        await witness.ValueWhereAsync(s => s.Exists);
        Assert.False(seen.HasPending);
        Assert.Equal(path, device.Ref(path + "/k").Parent!.Path);
        Assert.Equal("", device.Ref(path).Root.Path);
    }

    [Fact]
    public async Task A_listener_opens_its_stream_again_after_a_back_off_on_the_given_clock_that_doubles()
    {
        // A stand-alone server that answers each request with 503, so the stream never opens and
        // the client has to keep trying.
        await using var unavailable = await LoopbackHttpApp.StartAsync((_, context) =>
        {
            context.Response.StatusCode = 503;
            return Task.CompletedTask;
        });
        var clock = new FakeTimeProvider();
        using var http = new BackendHttp(unavailable.BaseAddress);
        // With the fake clock the wait between attempts ends only when the test advances it, so
        // the test can measure the back-off.
        using var database = new HttpRealtimeDatabase(http, new ServerIdTokens(fixture.Server, NewUid()), "main", clock);
        var seen = new Recorder<object>();
        using var listener = seen.Listen(database.GetReference("a/b"));

        await unavailable.WaitForRequestAsync(1, TimeSpan.FromSeconds(10));
        await Task.Delay(400, TestContext.Current.CancellationToken);
        Assert.Single(unavailable.Received); // real time passing does not end the back-off
        var untilSecond = await AdvanceUntilRequestAsync(unavailable, clock, 2);
        var untilThird = await AdvanceUntilRequestAsync(unavailable, clock, 3);

        // Only lower bounds are checked: at least 200 ms, then at least 400 ms. The top stays open
        // because the clock keeps moving in steps while a request is on its way, which adds to the
        // measured time.
        Assert.InRange(untilSecond, TimeSpan.FromMilliseconds(200), TimeSpan.MaxValue);
        Assert.InRange(untilThird, TimeSpan.FromMilliseconds(400), TimeSpan.MaxValue);
        Assert.False(seen.HasPending); // an unavailable server is no error for the listener
    }

    // moves the clock in small steps until the stream was asked for again; gives the time it took on the clock
    private static async Task<TimeSpan> AdvanceUntilRequestAsync(LoopbackHttpApp app, FakeTimeProvider clock, int count)
    {
        var step = TimeSpan.FromMilliseconds(5);
        var start = clock.GetUtcNow();
        // The count is the total since the server started, not the number of new requests; the
        // caller passes 2 and then 3.
        while (app.Received.Count < count)
        {
            // The limit is on the fake clock: 30 seconds are 6000 steps of 5 ms, after which the
            // test fails instead of looping on.
            Assert.True(clock.GetUtcNow() - start < TimeSpan.FromSeconds(30), "The stream was not asked for again");
            clock.Advance(step);
            // A short real wait after each step gives the client time to send its request and the
            // server time to record it. Without it the clock would run far past the moment the
            // back-off ended.
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }

        return clock.GetUtcNow() - start;
    }
}
