/*
 * Drives the authentication control through whole account stories and checks the user state, the
 * database connection, the analytics events and the log after each. Calls go through Rig.Run,
 * while UserData is waited for with Rig.StepUntil, since a test cannot count on it being up to
 * date when a call returns. Token and deletion rules depend on age, so tests move the rig's clock
 * instead of waiting. A relaunch replaces the running client but not Sinks, so events and log
 * lines add up over the whole test.
 */
namespace Orvane.Tests.Auth;

using Orvane.Auth;
using Orvane.Platform.Auth;
using Orvane.Platform.Realtime;

/// <summary>Authentication control against the local server in process: deletion, sign-out, the token's life, the server away, merges; Google through the scripted chooser.</summary>
public sealed class AuthSessionTests : AuthRigTest
{
    [Fact]
    public async Task Deletion_after_an_old_sign_in_is_refused_with_code_nine_and_succeeds_after_reauthentication()
    {
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        // Kept now because the account is gone by the end, where the new anonymous user must have
        // a different id.
        var uid = Auth.User.UserId;
        var profile = Rig.Database.RootReference.Child("users/" + uid + "/profile");
        // Six minutes make the sign-in too old for a deletion, which the server side answers with
        // code 9.
        Rig.AdvanceClock(TimeSpan.FromMinutes(6));

        var refused = await Assert.ThrowsAsync<AuthException>(() => Rig.Run(() => Auth.DeleteUser()));

        Assert.Equal(9, refused.ErrorCode);
        Assert.Equal(AuthControl.DescriptionForAuthError(9), AuthControl.FindHumanReadableError(refused));
        // the refused deletion leaves the player signed in and the database following: never taken offline
        Assert.Equal(uid, Auth.User.UserId);
        // A read that completes shows the connection still works, and the extra frames give a late
        // offline notice time to appear before the list is checked for being empty.
        await Rig.Run(() => profile.GetValueAsync());
        Rig.Host.Step(5);
        Assert.Empty(Rig.Followed.Connection);

        // Renews the age of the sign-in without changing the user, so the same deletion now
        // passes.
        await Rig.Run(() => Auth.ReauthenticateWithCurrentProvider());
        await Rig.Run(() => Auth.DeleteUser());
        await Rig.StepUntil(() => !Auth.User.UserData.Value.IsSignedIn);

        // Two calls to DeleteUser give two events: the refused attempt is logged as well as the
        // successful one.
        Assert.Equal(["google", "google"], Sinks.Analytics.Events.Where(e => e.Name == "delete_account").Select(e => Text(e, "service")));
        // The same reference that was readable after the refusal now fails, because a completed
        // deletion takes the database offline.
        var offline = await Assert.ThrowsAsync<DatabaseException>(() => Rig.Run(() => profile.GetValueAsync()));
        Assert.Equal(DatabaseErrorCode.Disconnected, offline.Code);
        Assert.Equal(["offline"], Rig.Followed.Connection);
        var signInAgain = await Rig.Run(async () =>
        {
            await Auth.SignInAnonymously("sign_in_panel");
            return Auth.User.UserId;
        });
        await Rig.StepUntil(() => Auth.User.UserData.Value.IsSignedIn);
        // the next sign-in follows the database again
        await Rig.Run(() => Rig.Database.RootReference.Child("users/" + Auth.User.UserId + "/profile").GetValueAsync());
        Assert.Equal(["offline", "online"], Rig.Followed.Connection);
        Assert.NotEqual(uid, signInAgain);
    }

    [Fact]
    public async Task Sign_out_and_a_relaunch_keep_the_player_as_they_left()
    {
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        await Rig.StepUntil(() => Auth.User.UserData.Value.IsSignedIn);
        var uid = Auth.User.UserId;

        await Rig.RelaunchAsync();

        Assert.True(Auth.User.IsValid);
        Assert.Equal((true, uid, SignInProvider.Type.Google), (Auth.User.IsSignedIn, Auth.User.UserId, Auth.User.CurrentUserProvider));
        // Asking the server with the token proves that the session itself survived the relaunch,
        // not just the locally stored user details.
        var token = await Rig.Run(() => Auth.FetchBearerToken(false));
        using (var client = Rig.Server.ClientWithToken(token))
            Assert.True((await client.GetAsync("auth/v1/user", TestContext.Current.CancellationToken)).IsSuccessStatusCode);

        Auth.SignOutUser();
        await Rig.StepUntil(() => !Auth.User.UserData.Value.IsSignedIn);
        Assert.Equal("google", Text(Sinks.Analytics.Events.Last(e => e.Name == "sign_out_vantor_account"), "service"));
        // The second relaunch checks that the sign-out was stored too; otherwise the old session
        // would come back at start.
        await Rig.RelaunchAsync();

        Assert.False(Auth.User.IsSignedIn);
        // Last is needed because the log also holds the lines of the earlier starts, where the
        // answer could differ.
        Assert.Equal("Info Determined auth state: False", Sinks.Log.Lines.Last(l => l.StartsWith("Info Determined", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Sign_out_with_nobody_signed_in_still_logs_the_event_and_takes_the_database_offline()
    {
        Auth.SignOutUser();

        // With no current provider the service is given as "undefined", and Single also proves
        // that nothing else was logged.
        Assert.Equal("undefined", Text(Assert.Single(Sinks.Analytics.Events), "service"));
        var offline = await Assert.ThrowsAsync<DatabaseException>(() => Rig.Run(() => Rig.Database.RootReference.Child("games").GetValueAsync()));
        Assert.Equal(DatabaseErrorCode.Disconnected, offline.Code);
    }

    [Fact]
    public async Task The_bearer_token_is_renewed_once_expired_and_a_revoked_session_ends_in_the_signed_out_state()
    {
        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        var first = await Rig.Run(() => Auth.FetchBearerToken(false));
        // A second fetch inside the token's life returns the same token, so the inequality after
        // the clock moves can only come from a renewal.
        Assert.Equal(first, await Rig.Run(() => Auth.FetchBearerToken(false)));

        // Two hours take the clock past the token's expiry, and the fetch must then renew it
        // although no refresh is forced.
        Rig.AdvanceClock(TimeSpan.FromHours(2));
        var renewed = await Rig.Run(() => Auth.FetchBearerToken(false));

        Assert.NotEqual(first, renewed);
        using (var client = Rig.Server.ClientWithToken(renewed))
            Assert.True((await client.GetAsync("auth/v1/user", TestContext.Current.CancellationToken)).IsSuccessStatusCode);

        // the session ends elsewhere: its refresh token no longer renews anything
        var session = System.Text.Json.Nodes.JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(Rig.ClientFolder, "auth-session.json"), TestContext.Current.CancellationToken))!;
        using (var revoke = await Rig.Server.Http.PostAsync("auth/v1/signOut", JsonContent(new { refreshToken = session["refreshToken"]!.GetValue<string>() }), TestContext.Current.CancellationToken))
            Assert.True(revoke.IsSuccessStatusCode);
        // Without this second jump the renewed token would still count as fresh and be returned,
        // and the revoked session would go unnoticed.
        Rig.AdvanceClock(TimeSpan.FromHours(2));

        var ended = await Assert.ThrowsAsync<AuthException>(() => Rig.Run(() => Auth.FetchBearerToken(false)));

        Assert.Equal(AuthError.UserTokenExpired, ended.Error);
        // The failed renewal also signs the player out, so the next fetch fails for a different
        // reason: there is no user to get a token for.
        await Rig.StepUntil(() => !Auth.User.UserData.Value.IsSignedIn);
        Assert.Equal("Not signed in, unable to get token.", (await Assert.ThrowsAnyAsync<Exception>(() => Rig.Run(() => Auth.FetchBearerToken(false)))).Message);
        // Both tokens are searched for, the first and the renewed one, as either could reach the
        // log during a renewal or its failure.
        Assert.DoesNotContain(Sinks.Log.Lines, l => l.Contains(first, StringComparison.Ordinal) || l.Contains(renewed, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_server_unreachable_operations_fail_with_the_network_code_and_nobody_is_signed_in()
    {
        await Rig.Server.Server.StopAsync();

        // Anonymous sign-in must surface the exact network code, 19, while for Google the test
        // fixes only that the failure is not a cancellation.
        var anonymous = await Assert.ThrowsAsync<AuthException>(() => Rig.Run(() => Auth.SignInAnonymously("sign_in_panel")));
        var google = await Assert.ThrowsAnyAsync<Exception>(() => Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel")));

        Assert.Equal(19, anonymous.ErrorCode);
        // A cancellation would read as the player closing the chooser, so an unreachable server
        // must not end in one.
        Assert.IsNotAssignableFrom<OperationCanceledException>(google);
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
        Assert.DoesNotContain(Sinks.Analytics.Events, e => e.Name == "sign_in_vantor_account");
    }

    [Fact]
    public async Task Closing_the_google_chooser_ends_the_sign_in_as_cancelled()
    {
        // A null choice makes the scripted chooser behave as if it was closed without picking an
        // account.
        Rig.Chooser.Choice = null;

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel")));

        Assert.Equal(["ada", "ben", "chloe"], Assert.Single(Rig.Chooser.Offered).Select(a => a.Email![..a.Email!.IndexOf('.', StringComparison.Ordinal)]));
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    [Fact]
    public async Task A_failed_merge_keeps_the_previous_account_until_a_merge_succeeds()
    {
        // This first sign-in gives the Google account a user of its own, so that linking it to the
        // anonymous user later cannot succeed and yields a credential instead.
        Rig.Chooser.Choice = "ben.okafor@example.com";
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        Auth.SignOutUser();
        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        // Waits for the anonymous user in particular, so that the id kept below is not read while
        // the state still shows an earlier user.
        await Rig.StepUntil(() => Auth.User.UserData.Value is { IsSignedIn: true, IsAnonymous: true });
        var anonymousId = Auth.User.UserId;

        // Has to come before the credential sign-in, because afterwards the anonymous user is no
        // longer the current one and its token could not be fetched.
        var previous = await Rig.Run(() => Auth.RememberAccountForMerge());
        var credential = await Rig.Run(() => Auth.LinkWithProvider(SignInProvider.Type.Google, true, "create_account_panel"));
        // Switches to the user that already owns the Google account, which is why the id then
        // differs from the anonymous one.
        await Rig.Run(() => Auth.SignInWithCredential(credential!, SignInProvider.Type.Google, true, "create_account_panel"));
        await Rig.StepUntil(() => Auth.User.UserData.Value.UserId != anonymousId);

        // the merge failed; offered again, it is about the same previous account, not the new user
        var again = await Rig.Run(() => Auth.RememberAccountForMerge());

        // Equality by value: same anonymous id and same token as first remembered, although
        // another user is signed in by now.
        Assert.Equal(new PreviousAccount(anonymousId, previous.BearerToken), again);
        Assert.Same(previous, Auth.PendingMerge);
        Assert.DoesNotContain(previous.BearerToken, previous.ToString(), StringComparison.Ordinal);

        // Only this call clears the pending account; the next one remembered is then the user
        // signed in at that moment.
        Auth.MergeSucceeded();
        Assert.Null(Auth.PendingMerge);
        Assert.Equal(Auth.User.UserId, (await Rig.Run(() => Auth.RememberAccountForMerge())).UserId);
    }

    [Fact]
    public async Task The_development_fallback_signs_in_anonymously_and_refuses_links_only_when_switched_on()
    {
        // A second rig with the switch on; Sinks captures its events and log lines as well, as the
        // checks below rely on.
        await using var development = await AuthRig.StartAsync(developmentAnonymousSignIn: true);

        await development.Run(() => development.Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        var linked = await development.Run(() => development.Auth.LinkWithProvider(SignInProvider.Type.Google, true, "create_account_panel"));
        // The fallback does not cover Apple here: the call still fails, as that provider is not
        // initialized.
        var apple = await Assert.ThrowsAnyAsync<Exception>(() => development.Run(() => development.Auth.SignInWithProvider(SignInProvider.Type.Apple, false, "sign_in_panel")));

        // The refused link gives a null credential and an error line in the log, not an exception.
        Assert.Null(linked);
        Assert.True(development.Auth.User.UserData.Value is { IsSignedIn: true, IsAnonymous: true });
        // The caller passed "sign_in_panel", but the event carries the editor location, which
        // marks the sign-in as one made by the fallback.
        Assert.Equal(AuthControl.EditorLocation, Text(Sinks.Analytics.Events.Single(e => e.Name == "sign_in_vantor_account"), "location_in_app"));
        Assert.Contains("Error You cannot link with a provider in the Editor", Sinks.Log.Lines);
        Assert.Equal("Sign in provider not initialized Apple", apple.Message);
        Assert.Empty(development.Chooser.Offered);
    }
}
