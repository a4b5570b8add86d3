/*
 * Signs a user up over HTTP, saves a value with the returned ID token, deletes the account and
 * then replays the same token. A realtime write, a realtime read and a document query must each
 * answer 401, both before and after a server restart, so the refusal has to survive the loss of
 * in-memory state.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Realtime;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>An ID token outlives its user by up to an hour; it must not outlive it in effect.</summary>
public class DeletedUserTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task A_deleted_users_token_writes_nothing_and_reads_nothing_even_after_a_restart()
    {
        await using var server = await TestServer.StartAsync();
        using var signUp = await server.Http.PostAsJsonAsync("auth/v1/signUp", new { email = "gone@example.com", password = "correct horse" }, Cancel);
        var session = (await TestServer.ReadJsonAsync(signUp))!;
        var uid = session["user"]!["uid"]!.GetValue<string>();
        using var client = server.ClientWithToken(session["idToken"]!.GetValue<string>());
        var save = $"users/{uid}/games/g1/account/save";
        // This write shows that the token and path work while the account exists, so the later
        // refusals come from the deletion.
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync("rtdb/main/value?path=" + save, Json("""{"value": {"best": 1}}"""), Cancel)).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await client.DeleteAsync("auth/v1/user", Cancel)).StatusCode);
        // The user's subtree is emptied so that the null check in the helper would notice a
        // refused write that still stored something.
        server.Server.Services.GetRequiredService<RealtimeDatabase>().Main.Remove("users/" + uid);

        await AssertRefusedAsync();
        await server.RestartAsync();
        await AssertRefusedAsync();

        async Task AssertRefusedAsync()
        {
            using var write = await client.PutAsync("rtdb/main/value?path=" + save, Json("""{"value": {"best": 2}}"""), Cancel);
            Assert.Equal(HttpStatusCode.Unauthorized, write.StatusCode);
            using var read = await client.GetAsync("rtdb/main/value?path=" + save, Cancel);
            Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
            // The query is limited to the user's own uid, so 401 here is about the token and not
            // about asking for someone else's rewards.
            using var query = await client.PostAsJsonAsync("docs/query", new { collection = "rewards", where = new[] { new { field = "userId", op = "==", value = new { @string = uid } } } }, Cancel);
            Assert.Equal(HttpStatusCode.Unauthorized, query.StatusCode);
            Assert.Null(server.Server.Services.GetRequiredService<RealtimeDatabase>().Main.Get("users/" + uid));
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");
}
