/*
 * Drives the document API of a live server as a player, as an admin and without signing in. Tests
 * usually seed or inspect data directly through the server's own DocumentDatabase, which skips
 * HTTP and the access rules, and send the call under test over HTTP. They cover who may read or
 * query what, a listener that loses its access, malformed requests and seeds, the body size limit,
 * and how typed values survive a write, a merge and a read.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Documents;
using Orvane.Server.Security;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Wire;

namespace Orvane.Server.Tests;

public sealed class DocumentApiTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// Resolved from the running server's services, so a value set here is visible to its HTTP
    /// endpoints and to its open listeners.
    /// </summary>
    private DocumentDatabase _db = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _db = _server.Server.Services.GetRequiredService<DocumentDatabase>();
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Issues a one-hour token for the uid directly, with no sign-up, so tests can pick readable
    /// ids such as "alice" that match the seeded userId fields.
    /// </summary>
    private HttpClient Player(string uid) =>
        _server.ClientWithToken(_server.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1)));

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] fields) =>
        fields.ToDictionary(f => f.Key, f => f.Value);

    /// <summary>
    /// Rewards and transactions come in pairs, one owned by alice and one by bob, so a leak shows
    /// up as a second row. The boost has no userId and is open to players, while users/alice is
    /// closed through this API even to alice.
    /// </summary>
    private void SeedOwned()
    {
        _db.Set("rewards/r-alice", Fields(("userId", "alice"), ("status", "available")));
        _db.Set("rewards/r-bob", Fields(("userId", "bob"), ("status", "available")));
        _db.Set("transactions/t-alice", Fields(("userId", "alice"), ("status", "pending")));
        _db.Set("transactions/t-bob", Fields(("userId", "bob"), ("status", "pending")));
        _db.Set("events/e1/publicBoosts/b1", Fields(("vantorId", "V1"), ("amount", 100L)));
        _db.Set("users/alice", Fields(("secret", "x")));
    }

    /// <summary>
    /// Ownership is read from the stored userId field, not from the path. A transaction that does
    /// not exist has no owner to compare, so reading it answers 200 and not 403, which lets a
    /// player wait for one to appear.
    /// </summary>
    [Theory]
    [InlineData("alice", "rewards/r-alice", HttpStatusCode.OK)]
    [InlineData("alice", "rewards/r-bob", HttpStatusCode.Forbidden)]
    [InlineData("bob", "rewards/r-bob", HttpStatusCode.OK)]
    [InlineData("alice", "transactions/t-alice", HttpStatusCode.OK)]
    [InlineData("alice", "transactions/t-bob", HttpStatusCode.Forbidden)]
    [InlineData("alice", "transactions/not-written-yet", HttpStatusCode.OK)]
    [InlineData("alice", "events/e1/publicBoosts/b1", HttpStatusCode.OK)]
    [InlineData("alice", "users/alice", HttpStatusCode.Forbidden)]
    public async Task A_player_reads_only_their_own_prizes_and_payouts(string uid, string path, HttpStatusCode expected)
    {
        SeedOwned();
        using var player = Player(uid);

        // Escaping turns the slashes into %2F, so the path travels as a single query value.
        var answer = await player.GetAsync("docs/document?path=" + Uri.EscapeDataString(path), Ct);

        Assert.Equal(expected, answer.StatusCode);
        var body = await TestServer.ReadJsonAsync(answer);
        if (expected == HttpStatusCode.Forbidden)
        {
            Assert.Equal("permission_denied", body!["error"]!["code"]!.GetValue<string>());
            // A refusal must carry the error alone and none of the document's content.
            Assert.DoesNotContain("fields", body.ToJsonString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A query is judged by its filter and not by the rows it would return. Alice asking for
    /// rewards without a filter gets 403 and not a list trimmed to her own; with userId == "alice"
    /// she gets 1 of the 2 seeded. The count in the 403 rows is unused.
    /// </summary>
    [Theory]
    [InlineData("rewards", "alice", HttpStatusCode.OK, 1)]
    [InlineData("rewards", "bob", HttpStatusCode.Forbidden, 0)]
    [InlineData("rewards", null, HttpStatusCode.Forbidden, 0)]
    [InlineData("transactions", "alice", HttpStatusCode.OK, 1)]
    [InlineData("transactions", "bob", HttpStatusCode.Forbidden, 0)]
    [InlineData("events/e1/publicBoosts", null, HttpStatusCode.OK, 1)]
    [InlineData("users", null, HttpStatusCode.Forbidden, 0)]
    public async Task A_query_must_be_limited_to_what_the_player_may_read(string collection, string? ownerFilter, HttpStatusCode expected, int count)
    {
        SeedOwned();
        using var alice = Player("alice");
        var query = new JsonObject { ["collection"] = collection };
        // A null owner leaves "where" out of the request entirely, which is different from
        // filtering on a null userId.
        if (ownerFilter is not null)
            query["where"] = new JsonArray(new JsonObject { ["field"] = "userId", ["op"] = "==", ["value"] = new JsonObject { ["string"] = ownerFilter } });

        var answer = await alice.PostAsync("docs/query", Json(query), Ct);

        Assert.Equal(expected, answer.StatusCode);
        if (expected == HttpStatusCode.OK)
            Assert.Equal(count, (await TestServer.ReadJsonAsync(answer))!["documents"]!.AsArray().Count);
    }

    [Fact]
    public async Task Reads_need_a_signed_in_player()
    {
        SeedOwned();
        // This client sends no token. The document is one that alice may read in the test above,
        // so the 401 comes from the missing sign-in and not from the document's rules.
        var answer = await _server.Http.GetAsync("docs/document?path=events/e1/publicBoosts/b1", Ct);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Fact]
    public async Task A_document_listener_ends_with_an_error_when_the_document_is_given_to_someone_else()
    {
        using var alice = Player("alice");
        // ResponseHeadersRead returns once the headers arrive. The default would buffer the whole
        // body, and an event stream stays open, so the call would not complete.
        using var response = await alice.GetAsync("docs/listen/document?path=transactions/t9", HttpCompletionOption.ResponseHeadersRead, Ct);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(Ct));

        // Reading the first snapshot before writing proves that the listener is active and was
        // allowed in, because the document does not exist yet. Writing earlier could have the
        // listen request itself refused.
        Assert.Contains("\"exists\":false", await ReadEventAsync(reader, "snapshot"), StringComparison.Ordinal);
        // The new owner is bob, so this same write both changes the document and ends alice's
        // right to see it. Her next event must be the error, without the new status in it.
        _db.Set("transactions/t9", Fields(("userId", "bob"), ("status", "payment_success")));
        var error = await ReadEventAsync(reader, "error");

        Assert.Contains("permission_denied", error, StringComparison.Ordinal);
        Assert.DoesNotContain("payment_success", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The path rows rest on segment counts: a collection has an odd number and a document an even
    /// one. So "events/e1/publicBoosts" (3) can be queried while "events/e1" (2) cannot, and
    /// "rewards" (1) is no document. Other rows break one rule each, such as ranges on two
    /// different fields, an empty "in" list, a value with two types, or a cursor with two values
    /// for one ordering.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests => new()
    {
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", " },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"colour\": 1}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"limit\": \"ten\"}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"limit\": 0}" },
        { "POST", "docs/query", "{\"collection\": \"events/../publicBoosts\"}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1\"}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"where\": [{\"field\": \"a\", \"op\": \"~\", \"value\": {\"integer\": 1}}]}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"where\": [{\"field\": \"a\", \"op\": \">\", \"value\": {\"integer\": 1}}, {\"field\": \"b\", \"op\": \"<\", \"value\": {\"integer\": 1}}]}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"where\": [{\"field\": \"a\", \"op\": \"in\", \"values\": []}]}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"where\": [{\"field\": \"a..b\", \"op\": \"==\", \"value\": {\"integer\": 1}}]}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"where\": [{\"field\": \"a\", \"op\": \"==\", \"value\": {\"integer\": 1, \"string\": \"x\"}}]}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"orderBy\": [{\"field\": \"a\", \"direction\": \"sideways\"}]}" },
        { "POST", "docs/query", "{\"collection\": \"events/e1/publicBoosts\", \"orderBy\": [{\"field\": \"a\"}], \"startAfter\": {\"values\": [{\"integer\": 1}, {\"integer\": 2}]}}" },
        { "GET", "docs/document?path=rewards", "" },
        { "GET", "docs/document?path=rewards//r1", "" },
        { "GET", "docs/document?path=", "" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_clear_client_error(string method, string url, string body)
    {
        using var alice = Player("alice");
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        // The GET rows keep their whole input in the address, so their empty body is not sent.
        if (method == "POST")
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");

        var answer = await alice.SendAsync(request, Ct);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // The code and a non-blank message are both required, so a bare 400 without the error
        // object would fail here.
        var error = (await TestServer.ReadJsonAsync(answer))!["error"]!;
        Assert.Equal("invalid_argument", error["code"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(error["message"]!.GetValue<string>()));
    }

    /// <summary>
    /// Every row starts with a valid rewards/ok, and the defect comes after it. A seeder that wrote
    /// documents as it went would leave that one behind. The timestamp row has 1000000000 nanos,
    /// one more than the largest fraction of a second, 999999999.
    /// </summary>
    public static TheoryData<string> BadSeeds => new()
    {
        """{"documents": [{"path": "rewards/ok", "fields": {"a": {"integer": 1}}}, {"path": "rewards/../x", "fields": {}}]}""",
        """{"documents": [{"path": "rewards/ok", "fields": {"a": {"integer": 1}}}, {"path": "rewards/b", "fields": {"a": {"timestamp": {"seconds": 1, "nanos": 1000000000}}}}]}""",
        """{"documents": [{"path": "rewards/ok", "fields": {"a": {"integer": 1}}}, {"path": "rewards/b", "fields": {"a": {"float": 1}}}]}""",
        """{"documents": [{"path": "rewards/ok", "fields": {"a": {"integer": 1}}}, {"path": "rewards/b", "fields": {"a": 5}}]}""",
        """{"documents": [{"path": "rewards/ok", "fields": {"a": {"integer": 1}}}, {"path": "rewards", "fields": {}}]}""",
        """{"documents": [{"path": "rewards/ok", "fields": {"a": {"integer": 1}}}], "extra": true}""",
    };

    [Theory]
    [MemberData(nameof(BadSeeds))]
    public async Task A_bad_seed_is_refused_whole_and_writes_nothing(string body)
    {
        using var admin = _server.AdminClient();

        var answer = await admin.PostAsync("admin/docs/seed", new StringContent(body, Encoding.UTF8, "application/json"), Ct);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // This is the check for all-or-nothing: the valid first document must be missing too.
        Assert.Null(_db.Get("rewards/ok"));
    }

    [Fact]
    public async Task An_oversized_body_is_refused()
    {
        // The string alone is 2 MiB (2097152 characters), and the JSON around it is valid, so size
        // is the reason for the refusal.
        var big = "{\"fields\": {\"a\": {\"string\": \"" + new string('x', 2 * 1024 * 1024) + "\"}}}";

        using var request = new HttpRequestMessage(HttpMethod.Put, "admin/docs/document?path=rewards/big") { Content = new StringContent(big, Encoding.UTF8, "application/json") };
        // The request goes through the OversizedRequest helper and not through AdminClient, so the
        // admin token has to be added by hand.
        request.Headers.Add("X-Admin-Token", _server.Server.AdminToken);
        using var answer = await OversizedRequest.SendAsync(_server.BaseAddress, request, Ct);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Null(_db.Get("rewards/big"));
    }

    [Fact]
    public async Task Admin_writes_round_trip_every_value_type_and_merge_keeps_other_fields()
    {
        using var admin = _server.AdminClient();
        // The integer is 2^53 + 1, which a double cannot hold: it would come back as
        // 9007199254740992. The timestamp of -1 seconds and 999999999 nanos lies one nanosecond
        // before the epoch, since nanos count forward from the second.
        var fields = """
            {"fields": {"s": {"string": "x"}, "i": {"integer": 9007199254740993}, "d": {"double": 1.5}, "b": {"boolean": false},
             "n": {"null": null}, "t": {"timestamp": {"seconds": -1, "nanos": 999999999}},
             "m": {"map": {"k": {"string": "v"}, "z": {"integer": 1}}}, "a": {"array": [{"integer": 1}, {"string": "two"}]}}}
            """;
        Assert.Equal(HttpStatusCode.OK, (await admin.PutAsync("admin/docs/document?path=rewards/r1", new StringContent(fields, Encoding.UTF8, "application/json"), Ct)).StatusCode);
        // The patch names just "k" inside "m" and a new top-level field, so it tests merging at
        // both levels.
        var merge = """{"fields": {"m": {"map": {"k": {"string": "w"}}}, "extra": {"integer": 2}}}""";
        Assert.Equal(HttpStatusCode.OK, (await admin.PatchAsync("admin/docs/document?path=rewards/r1", new StringContent(merge, Encoding.UTF8, "application/json"), Ct)).StatusCode);

        var stored = _db.Get("rewards/r1")!.Fields;
        Assert.Equal(9007199254740993L, stored["i"]);
        Assert.Equal(1.5, stored["d"]);
        Assert.Equal(new DocTimestamp(-1, 999_999_999), stored["t"]);
        Assert.Null(stored["n"]);
        // The merge goes into nested maps: "k" changes from "v" to "w" while "z" keeps its 1.
        // Replacing "m" as a whole would lose "z".
        var map = (IReadOnlyDictionary<string, object?>)stored["m"]!;
        Assert.Equal("w", map["k"]);
        Assert.Equal(1L, map["z"]);
        Assert.Equal(2L, stored["extra"]);
        Assert.Equal(new List<object?> { 1L, "two" }, (List<object?>)stored["a"]!);

        // The checks above look at stored values. This one reads over HTTP, to show that the large
        // integer also leaves the server as an exact number.
        var read = await TestServer.ReadJsonAsync(await admin.GetAsync("admin/docs/document?path=rewards/r1", Ct));
        Assert.Equal(9007199254740993L, read!["fields"]!["i"]!["integer"]!.GetValue<long>());
    }

    private static StringContent Json(JsonNode node) => new(node.ToJsonString(), Encoding.UTF8, "application/json");

    private static Task<string> ReadEventAsync(StreamReader reader, string eventType) => ServerSentEvents.ReadEventAsync(reader, eventType, Ct);
}
