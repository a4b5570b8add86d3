namespace Orvane.Tests.Auth;

using System.Net.Http.Headers;
using Orvane.Auth;
using Orvane.Localization;
using Orvane.Platform.Analytics;
using Orvane.Platform.Auth;
using Orvane.Platform.Realtime;
using Orvane.Tests.Core;

/// <summary>Authentication control against the local server in process, Google through the scripted chooser.</summary>
public sealed class AuthControlTests : AuthRigTest
{
    [Fact]
    public async Task The_auth_state_is_determined_once_and_stays_determined()
    {
        Assert.True(Auth.DetermineAuthState().IsCompletedSuccessfully);
        Assert.Equal(1, Sinks.Log.Count("Info Determined auth state: False"));
        Assert.True(Auth.User.IsValid is false && !Auth.User.UserData.Value.IsSignedIn);

        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        await Rig.StepUntil(() => Sinks.Log.Count("Info Determined auth state: True") == 1);

        Assert.True(Auth.DetermineAuthState().IsCompletedSuccessfully);
        var signIn = Assert.Single(Sinks.Analytics.Events, e => e.Name == "sign_in_vantor_account");
        Assert.Equal(("anonymous", 1L, 0L, "sign_in_panel"), (Text(signIn, "service"), Number(signIn, "new_player"), Number(signIn, "converted_anonymous"), Text(signIn, "location_in_app")));
    }

    [Fact]
    public async Task A_fresh_credential_links_in_place_and_the_user_is_no_longer_anonymous_when_the_link_returns()
    {
        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        await Rig.StepUntil(() => Auth.User.UserData.Value.IsSignedIn);
        var anonymousId = Auth.User.UserId;

        var credential = await Rig.Run(() => Auth.LinkWithProvider(SignInProvider.Type.Google, true, "create_account_panel"));

        Assert.Null(credential);
        Assert.Equal(anonymousId, Auth.User.UserId);
        Assert.False(Auth.User.IsAnonymous.Value);
        Assert.Equal(SignInProvider.Type.Google, Auth.User.CurrentUserProvider);
        Assert.Contains("Info About to link with: Google", Sinks.Log.Lines);
        var link = Sinks.Analytics.Events.Last(e => e.Name == "sign_in_vantor_account");
        Assert.Equal(("google", 0L, 1L, "create_account_panel"), (Text(link, "service"), Number(link, "new_player"), Number(link, "converted_anonymous"), Text(link, "location_in_app")));
    }

    [Fact]
    public async Task A_credential_of_another_account_comes_back_with_code_ten_and_signing_in_with_it_switches_users()
    {
        Rig.Chooser.Choice = "ben.okafor@example.com";
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        var bensId = Auth.User.UserId;
        Assert.True(Number(Sinks.Analytics.Events.Last(), "new_player") == 1);
        Auth.SignOutUser();
        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        await Rig.StepUntil(() => Auth.User.UserData.Value is { IsSignedIn: true, IsAnonymous: true });
        var anonymousId = Auth.User.UserId;

        var credential = await Rig.Run(() => Auth.LinkWithProvider(SignInProvider.Type.Google, true, "create_account_panel"));

        Assert.NotNull(credential);
        Assert.Equal(anonymousId, Auth.User.UserId);
        Assert.True(Auth.User.IsAnonymous.Value);
        Assert.Contains("Info Caught firebase exception: CredentialAlreadyInUse", Sinks.Log.Lines);
        Rig.AdvanceClock(TimeSpan.FromSeconds(5));

        await Rig.Run(() => Auth.SignInWithCredential(credential, SignInProvider.Type.Google, true, "create_account_panel"));
        await Rig.StepUntil(() => Auth.User.UserData.Value.UserId == bensId);
        var signIn = Sinks.Analytics.Events.Last();
        Assert.Equal((0L, 1L), (Number(signIn, "new_player"), Number(signIn, "converted_anonymous")));
    }

    [Fact]
    public async Task Other_link_failures_pass_through_with_their_code()
    {
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        Rig.Chooser.Choice = "chloe.marin@example.com";

        var failure = await Assert.ThrowsAsync<AuthException>(() => Rig.Run(() => Auth.LinkWithProvider(SignInProvider.Type.Google, false, "create_account_panel")));

        Assert.Equal(15, failure.ErrorCode);
        Assert.Equal(AuthControl.DescriptionForAuthError(15), AuthControl.FindHumanReadableError(failure));
    }

    public static TheoryData<string, string> Guards => new()
    {
        { "sign in with Apple", "Sign in provider not initialized Apple" },
        { "link with Apple", "Sign in provider not initialized Apple" },
        { "re-authenticate an anonymous player", "Sign in provider not initialized Undefined" },
        { "token while signed out", "Not signed in, unable to get token." },
        { "re-authenticate while signed out", "Error with account reauthenticate, user not signed in" },
        { "delete while signed out", "Error, no current user" },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public async Task Each_guard_fails_with_its_message_and_changes_nothing(string operation, string message)
    {
        if (operation == "re-authenticate an anonymous player")
            await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        var before = Sinks.Analytics.Events.Count;

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => Rig.Run(() => operation switch
        {
            "sign in with Apple" => Auth.SignInWithProvider(SignInProvider.Type.Apple, false, "sign_in_panel"),
            "link with Apple" => Auth.LinkWithProvider(SignInProvider.Type.Apple, false, "create_account_panel"),
            "re-authenticate an anonymous player" => Auth.ReauthenticateWithCurrentProvider(),
            "token while signed out" => Auth.FetchBearerToken(false),
            "re-authenticate while signed out" => Auth.ReauthenticateWithCredential(AuthCredential.Google("any")),
            _ => Auth.DeleteUser(),
        }));

        Assert.Equal(message, failure.Message);
        Assert.Equal(before, Sinks.Analytics.Events.Count);
        Assert.Empty(Rig.Chooser.Offered);
    }

    [Fact]
    public void The_providers_are_registered_once()
    {
        var failure = Assert.Throws<ArgumentException>(() => Rig.Host.OnMainThread(() => Auth.SetupSignInProviders(AuthRig.ShippedConfig, Rig.PrivateConfig)));
        Assert.Contains("same key", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_provider_this_platform_has_not_is_not_created()
    {
        var platform = new SignInPlatform(Rig.Google, _ => false, Rig.Server.BaseAddress);

        Assert.Null(SignInProvider.CreateSignIn(SignInProvider.Type.Apple, Rig.Dispatcher, AuthRig.ShippedConfig, Rig.PrivateConfig, platform));
        Assert.Null(SignInProvider.CreateSignIn((SignInProvider.Type)9, Rig.Dispatcher, AuthRig.ShippedConfig, Rig.PrivateConfig, platform));
        Assert.Equal(["Error Sign in provider not supported: Apple", "Error Sign in provider not supported: 9"],
            Sinks.Log.Lines.Where(l => l.Contains("not supported", StringComparison.Ordinal)));
        Assert.IsType<SignInTwitter>(SignInProvider.CreateSignIn(SignInProvider.Type.Twitter, Rig.Dispatcher, AuthRig.ShippedConfig, Rig.PrivateConfig, platform));
    }

    public static TheoryData<int, string> ErrorKeys => new()
    {
        { 4, "auth.invalid_credential" }, { 5, "auth.user_disabled" }, { 6, "auth.account_exists_different_credentials" },
        { 8, "auth.email_address_in_use" }, { 9, "auth.requires_recent_login" }, { 10, "auth.credential_already_in_use" },
        { 11, "auth.invalid_email" }, { 12, "auth.wrong_password" }, { 13, "auth.too_many_requests" }, { 14, "auth.user_not_found" },
        { 15, "auth.provider_already_linked" }, { 16, "auth.no_such_provider" }, { 18, "auth.user_token_expired" },
        { 19, "auth.network_request_failed" }, { 22, "auth.user_mismatch" }, { 50, "auth.keychain_error" }, { 58, "auth.cancelled" },
        { 74, "auth.unverified_email" }, { 7, "" }, { 17, "" }, { 0, "" }, { -1, "" },
    };

    [Theory]
    [MemberData(nameof(ErrorKeys))]
    public void Each_error_code_has_the_text_of_its_key_and_others_have_none(int code, string key)
    {
        var text = AuthControl.DescriptionForAuthError(code);

        Assert.Equal(key.Length == 0 ? "" : OrvaneStrings.Main.ForKey(key), text);
        if (key.Length > 0)
            Assert.NotEqual(key, text);
        Assert.Equal(text, AuthControl.FindHumanReadableError(new AuthException((AuthError)code, "failed")));
    }

    [Fact]
    public async Task Deletion_after_an_old_sign_in_is_refused_with_code_nine_and_succeeds_after_reauthentication()
    {
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        var uid = Auth.User.UserId;
        var profile = Rig.Database.RootReference.Child("users/" + uid + "/profile");
        Rig.AdvanceClock(TimeSpan.FromMinutes(6));

        var refused = await Assert.ThrowsAsync<AuthException>(() => Rig.Run(() => Auth.DeleteUser()));

        Assert.Equal(9, refused.ErrorCode);
        Assert.Equal(AuthControl.DescriptionForAuthError(9), AuthControl.FindHumanReadableError(refused));
        // the refused deletion leaves the player signed in and the database following: never taken offline
        Assert.Equal(uid, Auth.User.UserId);
        await Rig.Run(() => profile.GetValueAsync());
        Rig.Host.Step(5);
        Assert.Empty(Rig.Followed.Connection);

        await Rig.Run(() => Auth.ReauthenticateWithCurrentProvider());
        await Rig.Run(() => Auth.DeleteUser());
        await Rig.StepUntil(() => !Auth.User.UserData.Value.IsSignedIn);

        Assert.Equal(["google", "google"], Sinks.Analytics.Events.Where(e => e.Name == "delete_account").Select(e => Text(e, "service")));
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
        var token = await Rig.Run(() => Auth.FetchBearerToken(false));
        using (var client = Rig.Server.ClientWithToken(token))
            Assert.True((await client.GetAsync("auth/v1/user", TestContext.Current.CancellationToken)).IsSuccessStatusCode);

        Auth.SignOutUser();
        await Rig.StepUntil(() => !Auth.User.UserData.Value.IsSignedIn);
        Assert.Equal("google", Text(Sinks.Analytics.Events.Last(e => e.Name == "sign_out_vantor_account"), "service"));
        await Rig.RelaunchAsync();

        Assert.False(Auth.User.IsSignedIn);
        Assert.Equal("Info Determined auth state: False", Sinks.Log.Lines.Last(l => l.StartsWith("Info Determined", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Sign_out_with_nobody_signed_in_still_logs_the_event_and_takes_the_database_offline()
    {
        Auth.SignOutUser();

        Assert.Equal("undefined", Text(Assert.Single(Sinks.Analytics.Events), "service"));
        var offline = await Assert.ThrowsAsync<DatabaseException>(() => Rig.Run(() => Rig.Database.RootReference.Child("games").GetValueAsync()));
        Assert.Equal(DatabaseErrorCode.Disconnected, offline.Code);
    }

    [Fact]
    public async Task The_bearer_token_is_renewed_once_expired_and_a_revoked_session_ends_in_the_signed_out_state()
    {
        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        var first = await Rig.Run(() => Auth.FetchBearerToken(false));
        Assert.Equal(first, await Rig.Run(() => Auth.FetchBearerToken(false)));

        Rig.AdvanceClock(TimeSpan.FromHours(2));
        var renewed = await Rig.Run(() => Auth.FetchBearerToken(false));

        Assert.NotEqual(first, renewed);
        using (var client = Rig.Server.ClientWithToken(renewed))
            Assert.True((await client.GetAsync("auth/v1/user", TestContext.Current.CancellationToken)).IsSuccessStatusCode);

        // the session ends elsewhere: its refresh token no longer renews anything
        var session = System.Text.Json.Nodes.JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(Rig.ClientFolder, "auth-session.json"), TestContext.Current.CancellationToken))!;
        using (var revoke = await Rig.Server.Http.PostAsync("auth/v1/signOut", JsonContent(new { refreshToken = session["refreshToken"]!.GetValue<string>() }), TestContext.Current.CancellationToken))
            Assert.True(revoke.IsSuccessStatusCode);
        Rig.AdvanceClock(TimeSpan.FromHours(2));

        var ended = await Assert.ThrowsAsync<AuthException>(() => Rig.Run(() => Auth.FetchBearerToken(false)));

        Assert.Equal(AuthError.UserTokenExpired, ended.Error);
        await Rig.StepUntil(() => !Auth.User.UserData.Value.IsSignedIn);
        Assert.Equal("Not signed in, unable to get token.", (await Assert.ThrowsAnyAsync<Exception>(() => Rig.Run(() => Auth.FetchBearerToken(false)))).Message);
        Assert.DoesNotContain(Sinks.Log.Lines, l => l.Contains(first, StringComparison.Ordinal) || l.Contains(renewed, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_server_unreachable_operations_fail_with_the_network_code_and_nobody_is_signed_in()
    {
        await Rig.Server.Server.StopAsync();

        var anonymous = await Assert.ThrowsAsync<AuthException>(() => Rig.Run(() => Auth.SignInAnonymously("sign_in_panel")));
        var google = await Assert.ThrowsAnyAsync<Exception>(() => Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel")));

        Assert.Equal(19, anonymous.ErrorCode);
        Assert.IsNotAssignableFrom<OperationCanceledException>(google);
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
        Assert.DoesNotContain(Sinks.Analytics.Events, e => e.Name == "sign_in_vantor_account");
    }

    [Fact]
    public async Task Closing_the_google_chooser_ends_the_sign_in_as_cancelled()
    {
        Rig.Chooser.Choice = null;

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel")));

        Assert.Equal(["ada", "ben", "chloe"], Assert.Single(Rig.Chooser.Offered).Select(a => a.Email![..a.Email!.IndexOf('.', StringComparison.Ordinal)]));
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    [Fact]
    public async Task A_failed_merge_keeps_the_previous_account_until_a_merge_succeeds()
    {
        Rig.Chooser.Choice = "ben.okafor@example.com";
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        Auth.SignOutUser();
        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        await Rig.StepUntil(() => Auth.User.UserData.Value is { IsSignedIn: true, IsAnonymous: true });
        var anonymousId = Auth.User.UserId;

        var previous = await Rig.Run(() => Auth.RememberAccountForMerge());
        var credential = await Rig.Run(() => Auth.LinkWithProvider(SignInProvider.Type.Google, true, "create_account_panel"));
        await Rig.Run(() => Auth.SignInWithCredential(credential!, SignInProvider.Type.Google, true, "create_account_panel"));
        await Rig.StepUntil(() => Auth.User.UserData.Value.UserId != anonymousId);

        // the merge failed; offered again, it is about the same previous account, not the new user
        var again = await Rig.Run(() => Auth.RememberAccountForMerge());

        Assert.Equal(new PreviousAccount(anonymousId, previous.BearerToken), again);
        Assert.Same(previous, Auth.PendingMerge);
        Assert.DoesNotContain(previous.BearerToken, previous.ToString(), StringComparison.Ordinal);

        Auth.MergeSucceeded();
        Assert.Null(Auth.PendingMerge);
        Assert.Equal(Auth.User.UserId, (await Rig.Run(() => Auth.RememberAccountForMerge())).UserId);
    }

    [Fact]
    public async Task The_development_fallback_signs_in_anonymously_and_refuses_links_only_when_switched_on()
    {
        await using var development = await AuthRig.StartAsync(developmentAnonymousSignIn: true);

        await development.Run(() => development.Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        var linked = await development.Run(() => development.Auth.LinkWithProvider(SignInProvider.Type.Google, true, "create_account_panel"));
        var apple = await Assert.ThrowsAnyAsync<Exception>(() => development.Run(() => development.Auth.SignInWithProvider(SignInProvider.Type.Apple, false, "sign_in_panel")));

        Assert.Null(linked);
        Assert.True(development.Auth.User.UserData.Value is { IsSignedIn: true, IsAnonymous: true });
        Assert.Equal(AuthControl.EditorLocation, Text(Sinks.Analytics.Events.Single(e => e.Name == "sign_in_vantor_account"), "location_in_app"));
        Assert.Contains("Error You cannot link with a provider in the Editor", Sinks.Log.Lines);
        Assert.Equal("Sign in provider not initialized Apple", apple.Message);
        Assert.Empty(development.Chooser.Offered);
    }

    private static string Text(RecordedEvent e, string name) => (string)e.Parameters.Single(p => p.Name == name).Value;

    private static long Number(RecordedEvent e, string name) => Convert.ToInt64(e.Parameters.Single(p => p.Name == name).Value, System.Globalization.CultureInfo.InvariantCulture);

    private static StringContent JsonContent(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
}
