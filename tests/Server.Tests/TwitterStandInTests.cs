/*
 * Drives the server's Twitter OAuth 1.0a endpoints over HTTP: request token, consent page,
 * verifier, access token, then sign-in with the resulting pair. Each test starts its own server.
 * Tests that need a well-behaved caller go through TwitterOAuthClient; the refusal theory builds
 * and signs the parameters by hand, so it can spoil one at a time. Row counts in the server's
 * tables then show what a refused or denied call left behind.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Platform.Auth.Providers;
using Orvane.Server.Accounts.Twitter;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>The stand-in Twitter speaks OAuth 1.0a as a real client must: signed, fresh, one-time.</summary>
public class TwitterStandInTests
{
    private const string Callback = "pellam://twitter-callback";

    /// <summary>
    /// Read anew on each use, because TestContext.Current belongs to whichever test is running.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Without overrides, the key and secret come from the running server's own TwitterApp, so what
    /// the client signs with is what the server holds.
    /// </summary>
    private static TwitterOAuthClient Client(TestServer server, string? key = null, string? secret = null, TimeProvider? clock = null)
    {
        var app = server.Server.Services.GetRequiredService<TwitterApp>();
        return new TwitterOAuthClient(server.Http, server.BaseAddress, key ?? app.ConsumerKey, secret ?? app.ConsumerSecret, clock);
    }

    [Fact]
    public async Task Three_legged_flow_ends_in_a_credential_that_signs_in_the_same_user_each_time()
    {
        await using var server = await TestServer.StartAsync();
        var twitter = Client(server);

        var uids = new List<string>();
        // The second round repeats the whole flow with a new request token for the same account,
        // so equal uids at the end show that the user follows the Twitter account, not the tokens.
        for (var round = 0; round < 2; round++)
        {
            var requestToken = await twitter.RequestTokenAsync(Callback, Cancel);
            Assert.True(requestToken.CallbackConfirmed);
            var callback = await TwitterConsentPage.DecideAsync(twitter.AuthenticateUrl(requestToken.Token), allow: true, "1465098231770000002", Cancel);
            Assert.StartsWith(Callback + "?", callback.OriginalString, StringComparison.Ordinal);
            // Uri.Query keeps its leading question mark, which would otherwise become part of the
            // first parameter's name.
            var query = OAuth1.ParseForm(callback.Query.TrimStart('?'));
            Assert.Equal(requestToken.Token, query["oauth_token"]);

            var access = await twitter.AccessTokenAsync(requestToken, query["oauth_verifier"], Cancel);
            Assert.Equal(("1465098231770000002", "benokafor"), (access.UserId, access.ScreenName));

            using var signIn = await server.Http.PostAsJsonAsync("auth/v1/signInWithCredential",
                new { credential = new { providerId = "twitter.com", accessToken = access.Token, secret = access.Secret } }, Cancel);
            var user = (await TestServer.ReadJsonAsync(signIn))!["user"]!;
            Assert.Equal("twitter.com", user["providerData"]![0]!["providerId"]!.GetValue<string>());
            Assert.Equal("1465098231770000002", user["providerData"]![0]!["uid"]!.GetValue<string>());
            uids.Add(user["uid"]!.GetValue<string>());
        }

        Assert.Equal(uids[0], uids[1]);
    }

    /// <summary>
    /// Each string is both the case's name and the switch the test compares against. A misspelt one
    /// would match no branch, send a correct request and fail on the expected 401.
    /// </summary>
    public static TheoryData<string> Refusals => ["wrong secret", "wrong key", "tampered callback", "stale timestamp", "replayed nonce", "PLAINTEXT"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_token_call_that_is_not_rightly_signed_is_refused(string fault)
    {
        // The server runs on this same frozen clock, so a timestamp's age is exactly what the test
        // makes it.
        var clock = new FakeTimeProvider(DateTimeOffset.Parse("2026-03-01T12:00:00Z", CultureInfo.InvariantCulture));
        await using var server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = clock });
        var app = server.Server.Services.GetRequiredService<TwitterApp>();
        var url = new Uri(server.BaseAddress, "oauth/request_token");
        // The stale case claims 11:50:00 while the server's clock reads 12:00:00. The others send
        // the server's exact time, so age cannot be why they are refused.
        var timestamp = clock.GetUtcNow().ToUnixTimeSeconds() - (fault == "stale timestamp" ? 600 : 0);
        // The callback must stay first, since the tampered case replaces index 0.
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("oauth_callback", Callback),
            new("oauth_consumer_key", fault == "wrong key" ? "someone-elses-key" : app.ConsumerKey),
            new("oauth_signature_method", fault == "PLAINTEXT" ? "PLAINTEXT" : "HMAC-SHA1"),
            new("oauth_timestamp", timestamp.ToString(CultureInfo.InvariantCulture)),
            new("oauth_nonce", OAuth1.NewNonce()),
            new("oauth_version", "1.0"),
        };
        // The signature is computed before Add runs, so it does not cover itself. The token secret
        // is empty because no token exists yet at this step. The wrong key case still signs with
        // the right secret, leaving the key as its only fault.
        parameters.Add(new("oauth_signature", OAuth1.Signature(fault == "wrong secret" ? "guessed" : app.ConsumerSecret, "", "POST", url, parameters)));
        // Swapped after signing, so the signature still covers the old callback and no longer
        // matches what is sent.
        if (fault == "tampered callback")
            parameters[0] = new("oauth_callback", "https://attacker.example/steal");

        // The first send must succeed; the second repeats the same nonce, timestamp and signature,
        // so only the reuse can explain its refusal.
        if (fault == "replayed nonce")
            Assert.Equal(HttpStatusCode.OK, (await PostSignedAsync(server, url, parameters)).StatusCode);
        using var answer = await PostSignedAsync(server, url, parameters);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal("could_not_authenticate", (await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>());
        // The one row in the replay case comes from its accepted first send; a refused call stores
        // no request token.
        Assert.Equal(fault == "replayed nonce" ? 1 : 0, AccountsHttpTests.CountRows(server, "twitter_request_tokens"));
    }

    [Fact]
    public async Task The_verifier_is_one_time_and_a_sent_signature_must_be_right()
    {
        await using var server = await TestServer.StartAsync();
        var app = server.Server.Services.GetRequiredService<TwitterApp>();
        var twitter = Client(server);
        var requestToken = await twitter.RequestTokenAsync(Callback, Cancel);
        var callback = await TwitterConsentPage.DecideAsync(twitter.AuthenticateUrl(requestToken.Token), allow: true, cancellationToken: Cancel);
        var verifier = OAuth1.ParseForm(callback.Query.TrimStart('?'))["oauth_verifier"];

        // Captures the one request token, so calls differ only in the verifier.
        async Task<HttpStatusCode> UnsignedAsync(string v) =>
            (await server.Http.PostAsync($"oauth/access_token?oauth_token={requestToken.Token}&oauth_verifier={v}", null, Cancel)).StatusCode;

        // Both bad attempts come before the good one: the later OK also proves that neither a
        // wrong verifier nor a wrong signature uses up the real verifier.
        Assert.Equal(HttpStatusCode.Unauthorized, await UnsignedAsync("wrong" + verifier));
        // The consumer secret here is right; the token secret is what gets replaced, in the copied
        // record passed below.
        var wrongSecret = new TwitterOAuthClient(server.Http, server.BaseAddress, app.ConsumerKey, app.ConsumerSecret);
        var failure = await Assert.ThrowsAnyAsync<Orvane.Platform.Backend.BackendException>(() =>
            wrongSecret.AccessTokenAsync(requestToken with { Secret = "not-the-secret" }, verifier, Cancel));
        Assert.Equal(401, failure.Status);

        // the form the app sends: no Authorization header, the callback's values in the query
        Assert.Equal(HttpStatusCode.OK, await UnsignedAsync(verifier));
        Assert.Equal(HttpStatusCode.Unauthorized, await UnsignedAsync(verifier));
    }

    [Fact]
    public async Task Denying_redirects_with_denied_and_burns_the_request_token()
    {
        await using var server = await TestServer.StartAsync();
        var twitter = Client(server);
        // A callback that already has a query makes the server append with an ampersand instead of
        // a second question mark.
        var requestToken = await twitter.RequestTokenAsync(Callback + "?from=menu", Cancel);

        var callback = await TwitterConsentPage.DecideAsync(twitter.AuthenticateUrl(requestToken.Token), allow: false, cancellationToken: Cancel);

        Assert.Equal($"{Callback}?from=menu&denied={requestToken.Token}", callback.OriginalString);
        // Opening the page again with the denied token must fail, as its row is gone.
        using var page = await server.Http.GetAsync(twitter.AuthenticateUrl(requestToken.Token), Cancel);
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Equal(0, AccountsHttpTests.CountRows(server, "twitter_request_tokens"));
    }

    [Fact]
    public async Task A_made_up_access_token_pair_is_an_invalid_credential()
    {
        await using var server = await TestServer.StartAsync();
        using var answer = await server.Http.PostAsJsonAsync("auth/v1/signInWithCredential",
            new { credential = new { providerId = "twitter.com", accessToken = "1465098231770000001-abc", secret = "guess" } }, Cancel);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal("invalid_credential", (await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>());
        // The refusal must leave no user behind.
        Assert.Equal(0, AccountsHttpTests.CountRows(server, "auth_users"));
    }

    [Fact]
    public async Task Consumer_credentials_are_generated_once_into_the_data_folder_unless_set()
    {
        await using var server = await TestServer.StartAsync();
        var first = server.Server.Services.GetRequiredService<TwitterApp>();
        var file = Path.Combine(server.DataFolder, TwitterApp.CredentialsFile);
        // GetUnixFileMode throws on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        await server.RestartAsync();
        // Resolved again after the restart, so equal values must have been read back, not kept in
        // the first object.
        var again = server.Server.Services.GetRequiredService<TwitterApp>();
        Assert.Equal((first.ConsumerKey, first.ConsumerSecret), (again.ConsumerKey, again.ConsumerSecret));

        await using var configured = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Settings = { ["Twitter:ConsumerKey"] = "key-from-settings", ["Twitter:ConsumerSecret"] = "secret-from-settings" },
        });
        Assert.Equal("key-from-settings", configured.Server.Services.GetRequiredService<TwitterApp>().ConsumerKey);
    }

    /// <summary>
    /// Builds a new message per call, because HttpClient refuses to send the same one twice and the
    /// replay case sends its parameters twice.
    /// </summary>
    private static Task<HttpResponseMessage> PostSignedAsync(TestServer server, Uri url, List<KeyValuePair<string, string>> parameters)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url);
        request.Headers.TryAddWithoutValidation("Authorization", OAuth1.AuthorizationHeader(parameters));
        return server.Http.SendAsync(request, Cancel);
    }
}
