/*
 * Sends text that is not valid Unicode to the realtime and document endpoints and expects a 400 in
 * the usual error shape, with no change to the main database. Bad text comes in two forms: raw
 * bytes that are not UTF-8, and JSON escapes that name half a surrogate pair. The cases put them
 * in values, keys, paths, field names and cursors, since each may be read by different code. Each
 * case has its own server and a signed-in user.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Realtime;
using Orvane.Server.Security;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>Text that is not Unicode (bytes that are not UTF-8, lone surrogates) is bad input, never a server error.</summary>
public sealed class BadTextTests : IAsyncLifetime
{
    private const string Uid = "badtextplayer";
    private TestServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// 0xC3 opens a two-byte sequence and must be followed by a byte from 0x80 to 0xBF; 0x28 is a
    /// plain bracket, so the pair is broken.
    /// </summary>
    private static readonly byte[] NotUtf8 = [0xC3, 0x28];

    /// <summary>
    /// Joins bytes and not strings, because encoding a string as UTF-8 would never produce the
    /// broken pair.
    /// </summary>
    private static byte[] Body(string before, byte[] bad, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    private static byte[] Body(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Lies under the bearer's own uid, so that a refusal is about the text and not about access to
    /// another user's data.
    /// </summary>
    private const string Save = "users/" + Uid + "/games/g1/account/save";

    public static TheoryData<string, string, string, byte[]> Cases => new()
    {
        // what, method, route, body
        { "realtime value, not UTF-8", "PUT", "rtdb/main/value?path=" + Save, Body("{\"value\": \"a", NotUtf8, "\"}") },
        { "realtime value, lone surrogate", "PUT", "rtdb/main/value?path=" + Save, Body("{\"value\": \"a\\ud800b\"}") },
        { "realtime key, not UTF-8", "PUT", "rtdb/main/value?path=" + Save, Body("{\"value\": {\"a", NotUtf8, "\": 1}}") },
        { "realtime key, lone surrogate", "PUT", "rtdb/main/value?path=" + Save, Body("{\"value\": {\"k\\udc00\": 1}}") },
        { "realtime key in a value, lone surrogate first", "PUT", "rtdb/main/value?path=" + Save, Body("{\"value\": {\"n\": {\"\\udc00x\": 1}}}") },
        { "realtime update path, lone surrogate", "PATCH", "rtdb/main/value?path=" + Save, Body("{\"values\": {\"k\\ud800\": 1}}") },
        { "realtime transaction value, lone surrogate", "POST", "rtdb/main/transaction?path=" + Save, Body("{\"expectedHash\": \"x\", \"value\": \"\\ud800\"}") },
        { "query value, not UTF-8", "POST", "docs/query", Body("{\"collection\": \"rewards\", \"where\": [{\"field\": \"userId\", \"op\": \"==\", \"value\": {\"string\": \"", NotUtf8, "\"}}]}") },
        { "query value, lone surrogate", "POST", "docs/query", Body("{\"collection\": \"rewards\", \"where\": [{\"field\": \"userId\", \"op\": \"==\", \"value\": {\"string\": \"\\ud800\"}}]}") },
        { "query field, lone surrogate", "POST", "docs/query", Body("{\"collection\": \"rewards\", \"where\": [{\"field\": \"a\\udfff\", \"op\": \"==\", \"value\": {\"string\": \"x\"}}]}") },
        { "query collection, lone surrogate", "POST", "docs/query", Body("{\"collection\": \"rewards\\ud800\"}") },
        { "document listen query value, lone surrogate", "POST", "docs/listen/query", Body("{\"collection\": \"rewards\", \"where\": [{\"field\": \"userId\", \"op\": \"in\", \"values\": [{\"string\": \"\\udbff\"}]}]}") },
        { "query cursor value, not UTF-8", "POST", "docs/query", Body("{\"collection\": \"rewards\", \"where\": [{\"field\": \"userId\", \"op\": \"==\", \"value\": {\"string\": \"x\"}}], \"orderBy\": [{\"field\": \"s\"}], \"startAfter\": {\"values\": [{\"string\": \"", NotUtf8, "\"}]}}") },
    };

    /// <summary>
    /// The first argument only labels the case, so a failure says which kind of text and which
    /// place let it through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_text_gets_400_in_the_error_shape_and_changes_nothing(string what, string method, string route, byte[] body)
    {
        var database = _server.Server.Services.GetRequiredService<RealtimeDatabase>();
        // Taken before the request, so that any write to the main database would show as a
        // different revision afterwards.
        var revision = database.Main.CurrentRevision;
        using var client = _server.ClientWithToken(_server.Server.Services.GetRequiredService<IdTokens>().Issue(Uid, TimeSpan.FromHours(1)));
        using var request = new HttpRequestMessage(new HttpMethod(method), route);
        // Sent as raw bytes, since string content would encode the text again and lose the broken
        // bytes.
        request.Content = new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } };

        using var answer = await client.SendAsync(request, TestContext.Current.CancellationToken);

        // Written as a condition with a message, so a failure shows the case, the status and the
        // body and not just two codes.
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)}");
        var error = (await TestServer.ReadJsonAsync(answer))!["error"]!;
        Assert.False(string.IsNullOrEmpty(error["code"]!.GetValue<string>()));
        Assert.False(string.IsNullOrEmpty(error["message"]!.GetValue<string>()));
        Assert.Equal(revision, database.Main.CurrentRevision);
    }
}
