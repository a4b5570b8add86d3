/*
 * Drives the accounts endpoints of a real test server over HTTP, then looks past the answers into
 * the SQLite file to see what was stored. Each test starts its own server, so row counts begin
 * from a known state and can be compared exactly. Tokens come from the server's own issue, refresh
 * and link calls, or are altered or signed elsewhere to see them refused. The helpers at the end
 * refresh and forge tokens, count rows over a separate connection and read the raw database files.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Accounts;
using Orvane.Server.Security;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>The accounts endpoints at the HTTP level: who may call, what bad input does, what is stored.</summary>
public class AccountsHttpTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// A fixed start for the fake clock, so that a token's expiry depends on how far the test
    /// advances it and not on the day of the run.
    /// </summary>
    private static readonly DateTimeOffset Start = DateTimeOffset.Parse("2026-03-01T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Method and path of the calls that act on the signed-in user; an endpoint added here goes
    /// through all five bad-token cases.
    /// </summary>
    public static TheoryData<string, string> UserCalls => new()
    {
        { "GET", "auth/v1/user" },
        { "POST", "auth/v1/user/link" },
        { "POST", "auth/v1/user/reauthenticate" },
        { "DELETE", "auth/v1/user" },
    };

    /// <summary>
    /// Sends five kinds of bad token to one endpoint and expects 401 for each. The user count and a
    /// last good call then show that nothing was linked or deleted on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(UserCalls))]
    public async Task Calls_that_need_a_user_refuse_a_missing_forged_or_expired_token_and_change_nothing(string method, string path)
    {
        var clock = new FakeTimeProvider(Start);
        await using var server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = clock });
        var victim = await server.IssueIdentityAsync(cancellationToken: Cancel);
        // Never refreshed, so after the two-hour step this ID token, which lives 3600 seconds, is
        // expired.
        var stale = await server.IssueIdentityAsync(cancellationToken: Cancel);
        clock.Advance(TimeSpan.FromHours(2));
        // Refreshed after the clock moved, so the forgery below starts from a token that is valid
        // now; otherwise it could be refused for its age and prove nothing about the signature.
        var victimNow = await RefreshAsync(server, victim.RefreshToken);
        var forged = Forge(victimNow, "someone-else");
        var otherServer = await TestServer.StartAsync();
        await using (otherServer)
        {
            // Names the right user but is signed by another server, so a matching uid must not be
            // enough.
            var foreign = otherServer.Server.Services.GetRequiredService<IdTokens>().Issue(victim.Uid, TimeSpan.FromHours(1));
            foreach (var (label, token) in new[] { ("missing", (string?)null), ("garbage", "abc.def"), ("forged", forged), ("expired", stale.IdToken), ("foreign key", foreign) })
            {
                using var request = new HttpRequestMessage(new HttpMethod(method), path);
                if (token is not null)
                    request.Headers.Authorization = new("Bearer", token);
                // The POST calls get a well-formed credential, so that a refusal is due to the
                // token and not to a missing body.
                if (method == "POST")
                    request.Content = JsonContent.Create(new { credential = new { providerId = "google.com", idToken = "x" } });
                using var answer = await server.Http.SendAsync(request, Cancel);
                Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, $"{label}: {answer.StatusCode}");
            }
        }

        // The victim and the stale user, as before; the DELETE case in particular must not have
        // removed one.
        Assert.Equal(2, CountRows(server, "auth_users"));
        // A good token still gets through, which shows that the 401 answers were not given to
        // everyone and that the victim's account is still there.
        Assert.Equal(HttpStatusCode.OK, (await server.ClientWithToken(victimNow).GetAsync("auth/v1/user", Cancel)).StatusCode);
    }

    /// <summary>
    /// Tries to name another user in two places, the body and the query. The body field is refused
    /// as unknown, while the query value has no effect and the call acts on its bearer.
    /// </summary>
    [Fact]
    public async Task The_user_of_a_call_is_the_bearer_never_a_body_field()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.IssueIdentityAsync(cancellationToken: Cancel);
        var bob = await server.IssueIdentityAsync(cancellationToken: Cancel);
        using var asAlice = server.ClientWithToken(alice.IdToken);

        using var withUid = await asAlice.PostAsJsonAsync("auth/v1/user/link",
            new { uid = bob.Uid, credential = new { providerId = "google.com", idToken = "x" } }, Cancel);
        Assert.Equal(HttpStatusCode.BadRequest, withUid.StatusCode);

        using var deleted = await asAlice.DeleteAsync("auth/v1/user?uid=" + bob.Uid, Cancel);
        Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
        // Her token has not expired, so the answer is 404 for a user that is gone and not 401 for
        // a bad token.
        Assert.Equal(HttpStatusCode.NotFound, (await asAlice.GetAsync("auth/v1/user", Cancel)).StatusCode);
        var bobUser = await TestServer.ReadJsonAsync(await server.ClientWithToken(bob.IdToken).GetAsync("auth/v1/user", Cancel));
        Assert.Equal(bob.Uid, bobUser!["uid"]!.GetValue<string>());
    }

    /// <summary>
    /// Path, body and expected status. The rows cover cut-off JSON, unknown fields at the top and
    /// inside the credential, wrong types, a wrong root, a malformed address, missing parts and an
    /// unsupported provider. The password of 2 * 1024 * 1024 = 2,097,152 characters makes the body
    /// too large, hence 413 where the others get 400.
    /// </summary>
    public static TheoryData<string, string, int> BadBodies => new()
    {
        { "auth/v1/signUp", "{\"email\": \"a@example.com\", \"password\": ", 400 },
        { "auth/v1/signUp", "{\"email\": \"a@example.com\", \"password\": \"secret123\", \"admin\": true}", 400 },
        { "auth/v1/signUp", "{\"email\": 5, \"password\": \"secret123\"}", 400 },
        { "auth/v1/signUp", "[]", 400 },
        { "auth/v1/signUp", "{\"email\": \"not-an-address\", \"password\": \"secret123\"}", 400 },
        { "auth/v1/signUp", "{\"email\": \"a@example.com\", \"password\": \"" + new string('p', 2 * 1024 * 1024) + "\"}", 413 },
        { "auth/v1/signInWithCredential", "{}", 400 },
        { "auth/v1/signInWithCredential", "{\"credential\": {\"providerId\": \"google.com\", \"idToken\": \"x\", \"uid\": \"u\"}}", 400 },
        { "auth/v1/signInWithCredential", "{\"credential\": {\"providerId\": \"facebook.com\", \"idToken\": \"x\"}}", 400 },
        { "auth/v1/token", "{\"refreshToken\": 12}", 400 },
    };

    /// <summary>
    /// Each case must answer with its status and a filled code and message, and leave both tables
    /// as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_input_gets_a_clear_4xx_in_the_error_shape_and_changes_nothing(string path, string body, int status)
    {
        await using var server = await TestServer.StartAsync();
        // One user is put in first, so the counts of 1 below would reveal a row removed as well as
        // a row added.
        await server.IssueIdentityAsync(cancellationToken: Cancel);

        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // A server may refuse a body by its size before reading all of it, and a plain send can
        // then fail before the answer is read, so this case goes through its own helper.
        using var answer = status == 413
            ? await OversizedRequest.SendAsync(server.BaseAddress, request, Cancel)
            : await server.Http.SendAsync(request, Cancel);

        Assert.Equal(status, (int)answer.StatusCode);
        var error = (await TestServer.ReadJsonAsync(answer))!["error"]!;
        Assert.False(string.IsNullOrEmpty(error["code"]!.GetValue<string>()));
        Assert.False(string.IsNullOrEmpty(error["message"]!.GetValue<string>()));
        Assert.Equal(1, CountRows(server, "auth_users"));
        // Issuing the one identity also stored one refresh token, so a bad token call must not
        // have added or used up any.
        Assert.Equal(1, CountRows(server, "auth_refresh_tokens"));
    }

    /// <summary>
    /// Signs up with a known password, then searches the database files themselves for it and for
    /// the refresh token, so a copy in any table or companion file would be found.
    /// </summary>
    [Fact]
    public async Task Passwords_and_refresh_tokens_are_stored_only_as_hashes()
    {
        await using var server = await TestServer.StartAsync();
        const string password = "correct horse battery";
        // Mixed case is sent on purpose; the last check expects the address back in lower case.
        using var answer = await server.Http.PostAsJsonAsync("auth/v1/signUp", new { email = "Ada@Example.com", password }, Cancel);
        var session = await TestServer.ReadJsonAsync(answer);
        var refreshToken = session!["refreshToken"]!.GetValue<string>();
        SqliteStoreRelease();

        var bytes = await ReadAllSqliteBytesAsync(server);
        Assert.DoesNotContain(password, bytes, StringComparison.Ordinal);
        Assert.DoesNotContain(refreshToken, bytes, StringComparison.Ordinal);
        // The prefix names the hash scheme stored with the value. The query needs no filter,
        // because sign-up made the only user.
        Assert.StartsWith("pbkdf2-sha512$", Scalar(server, "SELECT password_hash FROM auth_users"), StringComparison.Ordinal);
        Assert.Equal("ada@example.com", session["user"]!["email"]!.GetValue<string>());
    }

    /// <summary>
    /// Both kinds of token are sent where the other belongs: the provider's token as a bearer, and
    /// the user's ID token as a provider credential. A Google token offered as an Apple one must
    /// fail as well.
    /// </summary>
    [Fact]
    public async Task A_stand_in_provider_token_and_an_id_token_are_never_taken_for_each_other()
    {
        await using var server = await TestServer.StartAsync();
        var googleToken = (await TestServer.ReadJsonAsync(await server.Http.PostAsJsonAsync("standin/google/token",
            new { account = "ada.lark@example.com" }, Cancel)))!["idToken"]!.GetValue<string>();
        var user = await server.IssueIdentityAsync(cancellationToken: Cancel);

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.ClientWithToken(googleToken).GetAsync("auth/v1/user", Cancel)).StatusCode);
        // Each pair names a provider and a token it did not issue, and both must give the same
        // error code.
        foreach (var (provider, token) in new[] { ("google.com", user.IdToken), ("apple.com", googleToken) })
        {
            using var answer = await server.Http.PostAsJsonAsync("auth/v1/signInWithCredential", new { credential = new { providerId = provider, idToken = token } }, Cancel);
            Assert.Equal("invalid_credential", (await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>());
        }
    }

    /// <summary>
    /// Links an anonymous user to a Google account and compares the claims of the tokens from
    /// before and after. The uid stays, while the provider and the anonymous flag change.
    /// </summary>
    [Fact]
    public async Task Id_tokens_say_who_how_and_whether_anonymous_and_follow_a_link()
    {
        await using var server = await TestServer.StartAsync();
        var tokens = server.Server.Services.GetRequiredService<IdTokens>();
        var user = await server.IssueIdentityAsync(cancellationToken: Cancel);
        var google = (await TestServer.ReadJsonAsync(await server.Http.PostAsJsonAsync("standin/google/token", new { account = "108341927740050321003" }, Cancel)))!["idToken"]!.GetValue<string>();

        using var request = new HttpRequestMessage(HttpMethod.Post, "auth/v1/user/link")
        {
            Content = JsonContent.Create(new { credential = new { providerId = "google.com", idToken = google } }),
        };
        request.Headers.Authorization = new("Bearer", user.IdToken);
        // The link call carries the refresh token beside the bearer; the answer is expected to
        // hold the same one, so the session goes on.
        request.Headers.Add(AccountsEndpoints.RefreshTokenHeader, user.RefreshToken);
        var linked = await TestServer.ReadJsonAsync(await server.Http.SendAsync(request, Cancel));

        // The old token is verified after the link and still says anonymous, since its claims were
        // fixed when it was signed; only the new token shows the change.
        Assert.Equal(IdTokenProblem.None, tokens.TryVerify(user.IdToken, out var before));
        Assert.Equal(IdTokenProblem.None, tokens.TryVerify(linked!["idToken"]!.GetValue<string>(), out var after));
        Assert.Equal((user.Uid, "anonymous", true), (before!.Uid, before.Extra["sign_in_provider"]!.GetValue<string>(), before.Extra["anonymous"]!.GetValue<bool>()));
        Assert.Equal((user.Uid, "google.com", false), (after!.Uid, after.Extra["sign_in_provider"]!.GetValue<string>(), after.Extra["anonymous"]!.GetValue<bool>()));
        Assert.Equal(user.RefreshToken, linked["refreshToken"]!.GetValue<string>());
        // An ID token lives one hour, counted from its own issue time.
        Assert.Equal(before.IssuedAtSeconds + 3600, before.ExpiresAtSeconds);
    }

    /// <summary>
    /// Neither a call without a token nor one with a valid user token may create identities.
    /// </summary>
    [Fact]
    public async Task Admin_issue_needs_the_admin_token()
    {
        await using var server = await TestServer.StartAsync();
        using var plain = await server.Http.PostAsJsonAsync("admin/auth/identities", new { }, Cancel);
        using var withUserToken = await server.ClientWithToken((await server.IssueIdentityAsync(cancellationToken: Cancel)).IdToken)
            .PostAsJsonAsync("admin/auth/identities", new { }, Cancel);

        Assert.Equal(HttpStatusCode.Unauthorized, plain.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, withUserToken.StatusCode);
        // The one row is the user made to get a token; had either refused call gone through, there
        // would be more.
        Assert.Equal(1, CountRows(server, "auth_users"));
    }

    /// <summary>
    /// Sets one Google account by configuration and expects exactly that one back, so the list is
    /// replaced and not added to.
    /// </summary>
    [Fact]
    public async Task A_configured_stand_in_account_list_replaces_the_default_one()
    {
        await using var server = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Settings =
            {
                ["Auth:GoogleAccounts:0:Id"] = "42",
                ["Auth:GoogleAccounts:0:DisplayName"] = "Demo Player",
                ["Auth:GoogleAccounts:0:Email"] = "demo@example.com",
            },
        });

        var accounts = await TestServer.ReadJsonAsync(await server.Http.GetAsync("standin/google/accounts", Cancel));

        // Compared as text, so the property names, their order and the absence of other fields are
        // checked too.
        Assert.Equal("""[{"id":"42","displayName":"Demo Player","email":"demo@example.com"}]""", accounts!.ToJsonString());
        // Apple's list was not configured and keeps its two default accounts, so replacing one
        // provider's list leaves the other alone.
        Assert.Equal(2, (await TestServer.ReadJsonAsync(await server.Http.GetAsync("standin/apple/accounts", Cancel)))!.AsArray().Count);
    }

    /// <summary>
    /// Trades a refresh token for a new ID token; a failed call throws here, so a test does not go
    /// on with a bad token.
    /// </summary>
    private static async Task<string> RefreshAsync(TestServer server, string refreshToken)
    {
        using var answer = await server.Http.PostAsJsonAsync("auth/v1/token", new { refreshToken }, Cancel);
        answer.EnsureSuccessStatusCode();
        return (await TestServer.ReadJsonAsync(answer))!["idToken"]!.GetValue<string>();
    }

    /// <summary>
    /// Changes the user inside a signed token and keeps its header and signature, so the signature
    /// no longer matches the payload. A server that read the claims without verifying would take it
    /// for the other user.
    /// </summary>
    private static string Forge(string token, string uid)
    {
        var parts = token.Split('.');
        // Token parts are base64url without padding, so the two changed characters and the padding
        // must be restored before .NET can decode them; the way back undoes the same steps.
        var payload = JsonNode.Parse(Convert.FromBase64String(Pad(parts[1].Replace('-', '+').Replace('_', '/'))))!;
        // Both claims that carry the user are changed, so the forgery does not depend on which one
        // a reader uses.
        payload["sub"] = uid;
        payload["user_id"] = uid;
        var forged = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload.ToJsonString())).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return parts[0] + "." + forged + "." + parts[2];

        // Fills up to a multiple of four: length 10 gets (4 - 2) % 4 = 2 signs, length 11 gets
        // one. The outer remainder turns the 4 into 0 when the length, such as 12, already fits.
        static string Pad(string s) => s + new string('=', (4 - s.Length % 4) % 4);
    }

    /// <summary>
    /// A table name cannot be an SQL parameter, so it is joined into the text; pass a literal, as
    /// the calls here do.
    /// </summary>
    internal static long CountRows(TestServer server, string table) =>
        long.Parse(Scalar(server, "SELECT COUNT(*) FROM " + table), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the first column of the first row as text, or an empty string when there is no row
    /// or the value is null. The connection is unpooled, so it does not keep the file open after
    /// the call.
    /// </summary>
    internal static string Scalar(TestServer server, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(server.DataFolder, "server.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    /// <summary>
    /// Closes the idle pooled connections of this process before the database files are read.
    /// </summary>
    private static void SqliteStoreRelease() => SqliteConnection.ClearAllPools();

    /// <summary>
    /// Joins the main file and its companions, such as a write-ahead log, because fresh rows may
    /// still be only there. Latin-1 turns each byte into one character, so plain ASCII secrets can
    /// be found among binary data.
    /// </summary>
    private static async Task<string> ReadAllSqliteBytesAsync(TestServer server)
    {
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(server.DataFolder, "server.db*"))
        {
            // The server may still have the files open, so the share flags must allow its writing
            // and deleting or the open could fail.
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.Latin1);
            text.Append(await reader.ReadToEndAsync(Cancel));
        }
        return text.ToString();
    }
}
