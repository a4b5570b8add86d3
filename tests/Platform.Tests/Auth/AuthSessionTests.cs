/*
 * Checks how the auth client keeps a session: stored in a file, restored by a new client on the
 * same folder, renewed as its ID token nears expiry, and dropped on sign-out or when the server
 * has ended it. A restart of the app is played by making a second client on the harness folder.
 * Tokens are verified by calling the server's user endpoint with them, so the server decides
 * whether they are valid. Expiry is reached by advancing the harness clock, and the two private
 * helpers read the session file and the JSON answers.
 */
using System.Net;
using System.Net.Http.Json;
using Orvane.Platform.Auth;
using Orvane.Platform.Backend;
using Orvane.Platform.Clock;
using Orvane.Testing.Payouts;
using Orvane.Testing.Auth;
using Orvane.Testing.Threading;

namespace Orvane.Platform.Tests.Auth;

/// <summary>The session: kept on disk across restarts, renewed when its ID token expires, ended on sign-out.</summary>
public class AuthSessionTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The session file of clients made on the default folder; a client given another folder writes
    /// elsewhere.
    /// </summary>
    private static string SessionFile(AuthHarness harness) => Path.Combine(harness.ClientFolder, "auth-session.json");

    [Fact]
    public async Task A_restarted_client_is_still_signed_in_and_its_first_event_says_so()
    {
        await using var harness = await AuthHarness.StartAsync();
        var first = harness.NewClient();
        var user = await first.SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ada));

        var restarted = harness.NewClient();
        using var states = restarted.RecordStates();

        // The user is there as soon as the client is built, before anything is awaited, so it
        // comes from the file and not from a request.
        Assert.Equal(user, restarted.CurrentUser);
        Assert.Equal(user, await states.NextAsync());
        using var asUser = harness.Server.ClientWithToken(await restarted.GetIdTokenAsync());
        Assert.Equal(HttpStatusCode.OK, (await asUser.GetAsync("auth/v1/user", Cancel)).StatusCode);
        // The file holds a refresh token, so its owner alone may read or write it. Windows has no
        // such mode bits to check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile(harness)));
        // The session file must be the only one left, so writing it may not leave a temporary file
        // behind.
        Assert.Equal([SessionFile(harness)], Directory.GetFiles(harness.ClientFolder));
    }

    [Fact]
    public async Task The_session_survives_a_server_restart()
    {
        await using var harness = await AuthHarness.StartAsync();
        var user = await harness.NewClient().SignInAnonymouslyAsync();

        await harness.Server.RestartAsync();
        var auth = harness.NewClient();
        var stored = await auth.GetIdTokenAsync();
        // Moves time on so that the renewed token is issued at a later moment than the stored one
        // and can differ from it.
        harness.Clock.Advance(TimeSpan.FromSeconds(1));
        var renewed = await auth.GetIdTokenAsync(forceRefresh: true);

        Assert.NotEqual(stored, renewed);
        // Both tokens are tried: the restarted server must accept one it issued before going down
        // as well as the new one.
        foreach (var token in new[] { stored, renewed })
        {
            using var asUser = harness.Server.ClientWithToken(token);
            var answer = await TestServerJson(await asUser.GetAsync("auth/v1/user", Cancel));
            Assert.Equal(user.Uid, answer["uid"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task The_id_token_is_kept_until_near_expiry_then_renewed_with_the_refresh_token()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();
        await auth.SignInAnonymouslyAsync();
        var first = await auth.GetIdTokenAsync();

        // At 54 minutes the stored token is returned as it is. Two minutes later, at 56, it is
        // replaced although the server has not yet refused it.
        harness.Clock.Advance(TimeSpan.FromMinutes(54));
        Assert.Equal(first, await auth.GetIdTokenAsync());
        harness.Clock.Advance(TimeSpan.FromMinutes(2));
        var second = await auth.GetIdTokenAsync();
        Assert.NotEqual(first, second);

        // Now 61 minutes after sign-in: the first token has run out, while the second is five
        // minutes old.
        harness.Clock.Advance(TimeSpan.FromMinutes(5));
        using (var expired = harness.Server.ClientWithToken(first))
            Assert.Equal(HttpStatusCode.Unauthorized, (await expired.GetAsync("auth/v1/user", Cancel)).StatusCode);
        using (var current = harness.Server.ClientWithToken(second))
            Assert.Equal(HttpStatusCode.OK, (await current.GetAsync("auth/v1/user", Cancel)).StatusCode);
        // the renewed token is what a restart finds on disk
        Assert.Equal(second, await harness.NewClient().GetIdTokenAsync());
    }

    /// <summary>
    /// The app's clock follows the server's dev clock, but only once the device channel has told it
    /// the server's time; tokens are handed out before that, at start-up.
    /// </summary>
    [Theory]
    // a session stored before the server's clock moved a day on, the app started after the move
    [InlineData(1, true, 0)]
    // signed in while the app's clock did not yet know the server is a day behind; the channel then tells it
    [InlineData(-1, false, 61)]
    public async Task A_token_is_judged_on_the_servers_clock_also_before_the_app_has_heard_it(int days, bool signedInBeforeTheMove, int minutesLater)
    {
        await using var harness = await AuthHarness.StartAsync();
        // This client serves to leave a session on disk; the client under test is built later and
        // finds it there.
        if (signedInBeforeTheMove)
            await new HttpAuthBackend(harness.Http(), harness.ClientFolder, new ServerClock(harness.Http(), harness.Clock)).SignInAnonymouslyAsync();
        // Moves the server's time relative to the harness clock, so server and app disagree until
        // the app's clock is synchronised.
        await harness.Server.AdvanceClockAsync(TimeSpan.FromDays(days).TotalSeconds, Cancel);

        // A new ServerClock that has not been synchronised. In the first case it stays that way,
        // so the app is a day behind the server and must still not hand out the stored, expired
        // token.
        var clock = new ServerClock(harness.Http(), harness.Clock);
        var auth = new HttpAuthBackend(harness.Http(), harness.ClientFolder, clock);
        if (!signedInBeforeTheMove)
        {
            await auth.SignInAnonymouslyAsync();
            // Comes after the sign-in on purpose: the token was received under the wrong time, and
            // the clock then jumps back a day. Judged by the jumped clock alone, the token would
            // seem good for about a day too long.
            await clock.SyncAsync(Cancel);
        }
        // In the second case 61 minutes pass, enough for the token to run out on the server, so a
        // renewed one is needed for the request below to succeed.
        harness.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        var token = await auth.GetIdTokenAsync();

        using var asUser = harness.Server.ClientWithToken(token);
        Assert.Equal(HttpStatusCode.OK, (await asUser.GetAsync("auth/v1/user", Cancel)).StatusCode);
    }

    [Fact]
    public async Task Signing_out_forgets_the_session_and_ends_it_on_the_server()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();
        await auth.SignInAnonymouslyAsync();
        // Read before signing out, because sign-out deletes the file.
        var refreshToken = StoredRefreshToken(harness);

        auth.SignOut();
        // SignOut returns at once and tells the server in the background. Without this wait the
        // refresh request below could arrive before the session is ended.
        await auth.LastRevocation.WaitAsync(TimeSpan.FromSeconds(10), Cancel);

        Assert.Null(auth.CurrentUser);
        Assert.False(File.Exists(SessionFile(harness)));
        Assert.Null(harness.NewClient().CurrentUser);
        // Uses the old refresh token directly, bypassing the client, to show that the session is
        // gone on the server and not just forgotten locally.
        using var refresh = await harness.Server.Http.PostAsJsonAsync("auth/v1/token", new { refreshToken }, Cancel);
        Assert.Equal(HttpStatusCode.Unauthorized, refresh.StatusCode);
    }

    [Fact]
    public async Task A_session_ended_elsewhere_signs_the_client_out_when_it_next_renews()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();
        using var states = auth.RecordStates();
        var user = await auth.SignInAnonymouslyAsync();
        // Ends the session behind the client's back; the client still believes it is signed in
        // until it has to renew.
        using (var revoke = await harness.Server.Http.PostAsJsonAsync("auth/v1/signOut", new { refreshToken = StoredRefreshToken(harness) }, Cancel))
            revoke.EnsureSuccessStatusCode();

        // At 58 minutes the ID token is due for renewal, and that request is where the client
        // learns of the ended session.
        harness.Clock.Advance(TimeSpan.FromMinutes(58));
        var failure = await Assert.ThrowsAsync<AuthException>(() => auth.GetIdTokenAsync());

        Assert.Equal(AuthError.UserTokenExpired, failure.Error);
        Assert.Null(auth.CurrentUser);
        Assert.Equal([null, user, null], [await states.NextAsync(), await states.NextAsync(), await states.NextAsync()]);
    }

    [Fact]
    public void Results_and_events_resume_on_the_callers_context() =>
        PumpedContext.Run(async context =>
        {
            await using var harness = await AuthHarness.StartAsync();
            var auth = harness.NewClient();
            var eventThreads = new List<int>();
            // Completed by the first event that has a user, because the starting event with nobody
            // comes earlier.
            var signedIn = new TaskCompletionSource();
            auth.StateChanged += (_, e) =>
            {
                eventThreads.Add(Environment.CurrentManagedThreadId);
                if (e.User is not null)
                    signedIn.TrySetResult();
            };

            await auth.SignInAnonymouslyAsync();
            Assert.Same(context, SynchronizationContext.Current);
            Assert.Equal(context.ThreadId, Environment.CurrentManagedThreadId);
            // Forces a renewal, so the thread is also checked after a call that really goes to the
            // server.
            harness.Clock.Advance(TimeSpan.FromMinutes(58));
            await auth.GetIdTokenAsync();
            Assert.Equal(context.ThreadId, Environment.CurrentManagedThreadId);
            await signedIn.Task.WaitAsync(TimeSpan.FromSeconds(10), Cancel);

            // Two events, nobody at start and then the sign-in, both on the context's thread.
            // Renewing the token raises none.
            Assert.Equal([context.ThreadId, context.ThreadId], eventThreads);
        });

    [Fact]
    public async Task The_failure_switch_and_a_dead_network_fail_as_the_real_service_does_and_change_nothing()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();
        var user = await auth.SignInAnonymouslyAsync();
        var token = await auth.GetIdTokenAsync();
        var google = await harness.GoogleAsync(AuthHarness.Ada);

        // The prepared failure waits for a matching operation and is used up by it: the token call
        // does not trigger it, and the link at the end succeeds.
        auth.FailNextWith(new AuthException(AuthError.CredentialAlreadyInUse, "in use"), AuthOperation.LinkWithCredential);
        Assert.Equal(token, await auth.GetIdTokenAsync()); // aimed at linking only
        Assert.Equal(AuthError.CredentialAlreadyInUse, (await Assert.ThrowsAsync<AuthException>(() => auth.LinkWithCredentialAsync(google))).Error);
        Assert.Equal(user, auth.CurrentUser);

        auth.SimulateNetworkDown = true;
        var offline = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithCredentialAsync(google));
        Assert.Equal((AuthError.NetworkRequestFailed, BackendErrorKind.Network), (offline.Error, offline.Kind));
        Assert.Equal(token, await auth.GetIdTokenAsync()); // a valid token needs no network
        // Past the renewal point the token call does need the network, so it fails too. Unlike a
        // session ended by the server, a network failure keeps the user signed in.
        harness.Clock.Advance(TimeSpan.FromMinutes(58));
        Assert.Equal(AuthError.NetworkRequestFailed, (await Assert.ThrowsAsync<AuthException>(() => auth.GetIdTokenAsync())).Error);
        Assert.Equal(user, auth.CurrentUser);

        auth.SimulateNetworkDown = false;
        // The Google token is 58 minutes old by now and is still accepted, so advancing the clock
        // much further above would break this step.
        Assert.False((await auth.LinkWithCredentialAsync(google)).IsAnonymous);

        // Nothing is expected to listen on port 1, so this is a real refused connection. It must
        // give the same error as the simulated outage.
        using var unreachable = new BackendHttp(new Uri("http://127.0.0.1:1/"));
        var real = await Assert.ThrowsAsync<AuthException>(() => new HttpAuthBackend(unreachable, Path.Combine(harness.ClientFolder, "x")).SignInAnonymouslyAsync());
        Assert.Equal(AuthError.NetworkRequestFailed, real.Error);
    }

    [Fact]
    public async Task An_unreadable_session_file_starts_signed_out_and_is_replaced()
    {
        await using var harness = await AuthHarness.StartAsync();
        Directory.CreateDirectory(harness.ClientFolder);
        // Cut off in the middle of the JSON, as a half-written file would be.
        await File.WriteAllTextAsync(SessionFile(harness), "{\"refreshToken\": ", Cancel);

        var auth = harness.NewClient();
        using var states = auth.RecordStates();
        Assert.Null(await states.NextAsync());
        var user = await auth.SignInAnonymouslyAsync();

        // A further client finding the user shows that the broken file was replaced by a readable
        // one.
        Assert.Equal(user, harness.NewClient().CurrentUser);
    }

    /// <summary>
    /// Throws when there is no session file, so it may be called only while a client on the default
    /// folder is signed in.
    /// </summary>
    private static string StoredRefreshToken(AuthHarness harness) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(SessionFile(harness)))!["refreshToken"]!.GetValue<string>();

    /// <summary>
    /// Checks the status first, so a refused request fails as an HTTP error and not as a missing
    /// JSON field.
    /// </summary>
    private static async Task<System.Text.Json.Nodes.JsonNode> TestServerJson(HttpResponseMessage answer)
    {
        answer.EnsureSuccessStatusCode();
        return (await Orvane.Testing.Server.TestServer.ReadJsonAsync(answer))!;
    }
}
