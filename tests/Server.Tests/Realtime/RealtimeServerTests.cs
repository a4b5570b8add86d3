/*
 * Calls the realtime database over HTTP and compares the answers with the state read straight from
 * the server's `RealtimeDatabase`. Most tests share one server and stay apart by using a new uid
 * or game name. `Player` makes a client for a uid and `Q` builds the path query. The table-driven
 * tests cover refusals and check that nothing was changed; the others follow transactions, event
 * streams, admin calls and a restart.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Realtime;
using Orvane.Server.Security;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Realtime;

public class RealtimeServerTests(TestServerFixture fixture) : IClassFixture<TestServerFixture>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private TestServer Host => fixture.Server;
    private RealtimeDatabase Database => Host.Server.Services.GetRequiredService<RealtimeDatabase>();

    private static string NewUid() => "u" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// The token is issued directly by the server's own service, so the uid needs no account or
    /// sign-in beforehand.
    /// </summary>
    private HttpClient Player(string uid) =>
        Host.ClientWithToken(Host.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1)));

    /// <summary>
    /// Escaping keeps characters such as "#", control characters and slashes inside the query
    /// value. Unescaped, "#b" would be cut off as a fragment and never reach the server's path
    /// check.
    /// </summary>
    private static string Q(string path) => "?path=" + Uri.EscapeDataString(path);

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Covers reading, writing, transactions and listening, as well as the second instance. The
    /// body is null where the call takes none; the others are well formed, so a refusal can't be
    /// blamed on them.
    /// </summary>
    public static TheoryData<string, string, string?> Endpoints() => new()
    {
        { "GET", "rtdb/main/value", null },
        { "PUT", "rtdb/main/value", """{"value": 1}""" },
        { "PATCH", "rtdb/main/value", """{"values": {"a": 1}}""" },
        { "DELETE", "rtdb/main/value", null },
        { "POST", "rtdb/main/transaction", """{"expectedHash": "x", "value": 1}""" },
        { "GET", "rtdb/main/listen", null },
        { "GET", "rtdb/leagues/value", null },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_call_needs_a_valid_bearer(string method, string endpoint, string? body)
    {
        var uid = NewUid();
        var path = $"users/{uid}/games/g1/account/save";
        // Seeded so that a PUT, PATCH, DELETE or transaction that slipped past the check would be
        // noticed at the end.
        Database.Main.Set(path + "/a", 7);
        var tokens = Host.Server.Services.GetRequiredService<IdTokens>();
        // A second server issues a token for the very same uid. Only its signer differs, so
        // accepting it would mean the signature wasn't checked against this server.
        await using var stranger = await TestServer.StartAsync();
        var bearers = new (string What, string? Token)[]
        {
            ("missing", null),
            ("expired", tokens.Issue(uid, TimeSpan.FromMinutes(-1))),
            ("signed elsewhere", stranger.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1))),
            ("garbage", "not-a-token"),
        };

        foreach (var (what, token) in bearers)
        {
            // The case without a token goes through the admin client, so it also pins that this
            // client gets no entry to the players' endpoints.
            using var client = token is null ? Host.AdminClient() : Host.ClientWithToken(token);
            using var request = new HttpRequestMessage(new HttpMethod(method), endpoint + Q(path));
            if (body is not null)
                request.Content = Json(body);
            using var answer = await client.SendAsync(request, TestContext.Current.CancellationToken);
            Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, $"{what} bearer: {answer.StatusCode}");
            Assert.Equal("unauthenticated", (await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>());
        }

        Assert.Equal(7L, Database.Main.Get(path + "/a")!.GetValue<long>());
    }

    /// <summary>
    /// The second column is appended to the player's save path, so an empty one addresses the save
    /// node itself. Thirty times "/k" added to its six segments makes 36, too many for a path. A
    /// missing `value` is refused and not taken as null, which would delete the node. In a patch,
    /// `a` and `a/b` conflict because one lies inside the other, and a good key next to a bad one
    /// must not be written either.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, string> BadInput() => new()
    {
        // method, path below the player's own save node (writable), body, status, error code
        { "PUT", "/../../profile", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", "/a/..", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", "/a\u0001b", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", "/a\nb", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", "//a", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", "/a$", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", "/a#b", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", "/a[0]", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", string.Concat(Enumerable.Repeat("/k", 30)), """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PUT", "/a", """{"value": """, HttpStatusCode.BadRequest, "invalid_argument" },
        { "PUT", "/a", """{"value": 1, "extra": 2}""", HttpStatusCode.BadRequest, "invalid_argument" },
        { "PUT", "/a", """{}""", HttpStatusCode.BadRequest, "invalid_value" },
        { "PUT", "/a", """{"value": {"b.c": 1}}""", HttpStatusCode.BadRequest, "invalid_value" },
        { "PUT", "/a", """{"value": {"b": {".sv": "increment"}}}""", HttpStatusCode.BadRequest, "invalid_value" },
        { "PUT", "/a", "{\"value\": \"" + new string('x', 1_100_000) + "\"}", HttpStatusCode.RequestEntityTooLarge, "payload_too_large" },
        { "PATCH", "", """{"values": {"a": 1, "a/b": 2}}""", HttpStatusCode.BadRequest, "invalid_value" },
        { "PATCH", "", """{"values": {"ok": 1, "../x": 2}}""", HttpStatusCode.BadRequest, "invalid_path" },
        { "PATCH", "", """{"values": {"ok": 1, "bad": {"$k": 2}}}""", HttpStatusCode.BadRequest, "invalid_value" },
        { "PATCH", "", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_argument" },
        { "POST", "", """{"value": 1}""", HttpStatusCode.BadRequest, "invalid_value" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task Bad_input_gets_a_clear_4xx_and_changes_nothing(string method, string below, string body, HttpStatusCode status, string code)
    {
        var uid = NewUid();
        var save = $"users/{uid}/games/g1/account/save";
        // The patches try to set `ok` to 1, so a partly applied patch would show in the final
        // comparison.
        Database.Main.Set(save, new JsonObject { ["a"] = 1, ["ok"] = 0 });
        // An unchanged revision shows that nothing was committed, not even a write that left the
        // value as it was.
        var revision = Database.Main.CurrentRevision;
        using var client = Player(uid);
        var endpoint = method == "POST" ? "rtdb/main/transaction" : "rtdb/main/value";

        using var request = new HttpRequestMessage(new HttpMethod(method), endpoint + Q(save + below)) { Content = Json(body) };
        // Copied onto the request because the oversized one is sent by `OversizedRequest`, which
        // gets only the address and the request. The client's default headers would not reach it.
        request.Headers.Authorization = client.DefaultRequestHeaders.Authorization;
        using var answer = status == HttpStatusCode.RequestEntityTooLarge
            ? await OversizedRequest.SendAsync(Host.BaseAddress, request, TestContext.Current.CancellationToken)
            : await client.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(status, answer.StatusCode);
        var error = (await TestServer.ReadJsonAsync(answer))!["error"]!;
        Assert.Equal(code, error["code"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(error["message"]!.GetValue<string>()));
        Assert.Equal(revision, Database.Main.CurrentRevision);
        Assert.Equal("""{"a":1,"ok":0}""", Database.Main.Get(save)!.ToJsonString());
    }

    [Fact]
    public async Task A_key_that_looks_like_a_huge_list_index_is_stored_and_read_back_as_an_object_in_bounded_time()
    {
        var uid = NewUid();
        var save = $"users/{uid}/games/g1/account/save";
        using var client = Player(uid);
        // Sets a limit of ten seconds for all the calls below, which is the bounded time the test
        // is about.
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        bounded.CancelAfter(Timeout);

        // 2147483647 is the largest `int`. Reading such keys as list positions would call for an
        // array of over two billion entries, so the value has to stay an object.
        using (var put = await client.PutAsync("rtdb/main/value" + Q(save), Json("""{"value": {"2147483647": 1, "0": 2}}"""), bounded.Token))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        var read = (await client.GetFromJsonAsync<JsonObject>("rtdb/main/value" + Q(save), bounded.Token))!;
        // The keys come back with "0" first, although it was sent last.
        Assert.Equal("""{"0":2,"2147483647":1}""", read["value"]!.ToJsonString());
        using var admin = Host.AdminClient();
        // Without a path the admin reads the root, so writing out the whole tree must cope with
        // that key in time too.
        using var root = await admin.GetAsync("admin/rtdb/main/value", bounded.Token);
        Assert.Equal(HttpStatusCode.OK, root.StatusCode);
    }

    [Fact]
    public async Task An_unknown_instance_is_not_found()
    {
        using var client = Player(NewUid());
        using var answer = await client.GetAsync("rtdb/other/value?path=a", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task A_transaction_commits_only_against_the_hash_it_read_and_otherwise_returns_the_current_value()
    {
        var uid = NewUid();
        var path = $"users/{uid}/games/g1/account/save/n";
        using var client = Player(uid);
        // A node that doesn't exist has a hash too, so a client can ask to commit only if nothing
        // is there yet.
        var read = (await client.GetFromJsonAsync<JsonObject>("rtdb/main/value" + Q(path), TestContext.Current.CancellationToken))!;
        Assert.Null(read["value"]);

        // Changes the node behind the client's back, which makes the hash it has just read out of
        // date.
        Database.Main.Set(path, 5);
        using var stale = await client.PostAsync("rtdb/main/transaction" + Q(path), Json($$"""{"expectedHash": "{{read["hash"]}}", "value": 1}"""), TestContext.Current.CancellationToken);
        var conflict = (await TestServer.ReadJsonAsync(stale))!;
        Assert.False(conflict["committed"]!.GetValue<bool>());
        Assert.Equal(5L, conflict["value"]!.GetValue<long>());

        // The refusal carried the current value and its hash, so the client can try again without
        // another read. The second attempt takes the value from 5 to 6.
        using var fresh = await client.PostAsync("rtdb/main/transaction" + Q(path), Json($$"""{"expectedHash": "{{conflict["hash"]}}", "value": 6}"""), TestContext.Current.CancellationToken);
        Assert.True((await TestServer.ReadJsonAsync(fresh))!["committed"]!.GetValue<bool>());
        Assert.Equal(6L, Database.Main.Get(path)!.GetValue<long>());
    }

    [Fact]
    public async Task A_stream_sends_the_current_value_then_one_event_per_change_of_its_subtree_and_ends_when_the_client_goes()
    {
        var uid = NewUid();
        var account = $"users/{uid}/games/g1/account";
        using var client = Player(uid);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        // The server is shared, so the count is compared with this starting point and not with
        // zero.
        var before = Database.Main.ListenerCount;
        // Returns as soon as the headers are in. Waiting for the full body would never end, as the
        // stream stays open.
        using var response = await client.GetAsync("rtdb/main/listen" + Q(account + "/save"), HttpCompletionOption.ResponseHeadersRead, stop.Token);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));

        // The first event is the present state, null for a save that doesn't exist yet.
        Assert.Null((await NextEventAsync(reader))["value"]);
        // Written above the listened node; the event holds only the `save` part.
        Database.Main.Set(account, new JsonObject { ["save"] = new JsonObject { ["s"] = 1 } });
        Assert.Equal("""{"s":1}""", (await NextEventAsync(reader))["value"]!.ToJsonString());
        // The first of these three writes lies outside `save` and the second stores an equal
        // value, so neither may cause an event. The next event read must therefore be the one for
        // `t/u`.
        Database.Main.Set(account + "/bank/hardCurrency", 10);
        Database.Main.Set(account + "/save", new JsonObject { ["s"] = 1 });
        Database.Main.Set(account + "/save/t/u", true);
        Assert.Equal("""{"s":1,"t":{"u":true}}""", (await NextEventAsync(reader))["value"]!.ToJsonString());
        Database.Main.Remove(account);
        Assert.Null((await NextEventAsync(reader))["value"]);
        Assert.Equal(before + 1, Database.Main.ListenerCount);

        // Closes the connection from the client's side. The server notices in its own time, so the
        // listener count is polled, and the delay throws once ten seconds have passed.
        stop.Cancel();
        response.Dispose();
        using var wait = new CancellationTokenSource(Timeout);
        while (Database.Main.ListenerCount != before)
            await Task.Delay(10, wait.Token);
    }

    [Fact]
    public async Task A_denied_stream_is_refused_before_it_starts()
    {
        using var client = Player(NewUid());
        // The refusal arrives as a plain status with a JSON error, so the right to read must be
        // checked before the event stream's headers go out.
        using var answer = await client.GetAsync("rtdb/main/listen" + Q("users/someone-else/profile"), HttpCompletionOption.ResponseHeadersRead, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        Assert.Equal("permission_denied", (await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_admin_seeds_by_merging_and_reads_and_writes_any_path_and_needs_the_admin_token()
    {
        using var admin = Host.AdminClient();
        var game = "g" + Guid.NewGuid().ToString("N")[..8];
        using (var first = await admin.PostAsync($"admin/rtdb/main/seed{Q($"games/{game}/settings")}", Json("""{"prizePayoutConfig": {"online": true}, "referralReward": {"satsPercent": 10}}"""), TestContext.Current.CancellationToken))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // Adds `offlineDesc` inside the `prizePayoutConfig` that the first seed created. A seed
        // that replaced the node would lose `online` and `referralReward`, which the expected text
        // still has.
        using (var second = await admin.PostAsync($"admin/rtdb/main/seed{Q($"games/{game}/settings")}", Json("""{"prizePayoutConfig": {"offlineDesc": {"message": "Back soon"}}}"""), TestContext.Current.CancellationToken))
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);

        Assert.Equal("""{"prizePayoutConfig":{"offlineDesc":{"message":"Back soon"},"online":true},"referralReward":{"satsPercent":10}}""",
            Database.Main.Get($"games/{game}/settings")!.ToJsonString());

        using (var put = await admin.PutAsync("admin/rtdb/leagues/value" + Q("dailyGroups/g1/d1/x/members/u1"), Json("""{"value": {"name": "a"}}"""), TestContext.Current.CancellationToken))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        var read = (await admin.GetFromJsonAsync<JsonObject>("admin/rtdb/leagues/value" + Q("dailyGroups/g1/d1/x"), TestContext.Current.CancellationToken))!;
        Assert.Equal("""{"members":{"u1":{"name":"a"}}}""", read["value"]!.ToJsonString());

        using var player = Player(NewUid());
        // A valid player token gets 401 here and not 403: on admin routes it doesn't count as a
        // sign-in at all. The check after it makes sure the seed left nothing behind.
        using (var refused = await player.PostAsync($"admin/rtdb/main/seed{Q("games")}", Json("""{"x": 1}"""), TestContext.Current.CancellationToken))
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Null(Database.Main.Get("games/x"));
    }

    [Fact]
    public async Task Data_and_the_revision_survive_a_restart()
    {
        // Uses a server of its own, because restarting the shared one would disturb the other
        // tests.
        await using var host = await TestServer.StartAsync();
        var uid = NewUid();
        var save = $"users/{uid}/games/g1/account/save";
        // A function and not a stored token, so that the second call, after the restart, takes the
        // services of the server then running.
        string Token() => host.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1));
        using (var client = host.ClientWithToken(Token()))
        {
            using var put = await client.PutAsync("rtdb/main/value" + Q(save), Json("""{"value": {"best": 42, "list": ["a", "b"], "ratio": 0.25}}"""), TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            // Removes one key before the restart, to show that deletions are stored as well:
            // `ratio` must not come back.
            using var removed = await client.DeleteAsync("rtdb/main/value" + Q(save + "/ratio"), TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, removed.StatusCode);
        }

        host.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues.Set("dailyGroups/g1/d1/grp/members/" + uid, true);
        var revision = host.Server.Services.GetRequiredService<RealtimeDatabase>().Main.CurrentRevision;

        await host.RestartAsync();

        // Fetched anew, since the database object used before belongs to the server that was
        // stopped.
        var database = host.Server.Services.GetRequiredService<RealtimeDatabase>();
        Assert.Equal(revision, database.Main.CurrentRevision);
        using var after = host.ClientWithToken(Token());
        var read = (await after.GetFromJsonAsync<JsonObject>("rtdb/main/value" + Q(save), TestContext.Current.CancellationToken))!;
        Assert.Equal("""{"best":42,"list":["a","b"]}""", read["value"]!.ToJsonString());
        Assert.True(database.Leagues.Get("dailyGroups/g1/d1/grp/members/" + uid)!.GetValue<bool>());
        // The data written to the leagues instance must not appear in the main one after loading.
        Assert.Null(database.Main.Get("dailyGroups"));
    }

    /// <summary>
    /// Reads the stream line by line, keeps the latest `data: ` line and returns it parsed at the
    /// blank line that ends the event. Other lines, and blank ones before any data, are skipped.
    /// Each call has ten seconds, and a stream that closes first raises an error, so it can't be
    /// mistaken for an event with a null value.
    /// </summary>
    private static async Task<JsonObject> NextEventAsync(StreamReader reader)
    {
        using var wait = new CancellationTokenSource(Timeout);
        string? data = null;
        while (await reader.ReadLineAsync(wait.Token) is { } line)
        {
            if (line.StartsWith("data: ", StringComparison.Ordinal))
                data = line["data: ".Length..];
            else if (line.Length == 0 && data is not null)
                return (JsonObject)JsonNode.Parse(data)!;
        }

        throw new EndOfStreamException("The stream ended");
    }
}
