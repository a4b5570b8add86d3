/*
 * Exercises AuthControl through sign-in, linking, conflicts between accounts and refused
 * operations, judging it by the user object, log lines and analytics events. The rig has already
 * determined the auth state and registered the providers before a test body starts. Rig.Run
 * executes an operation on the main thread and steps frames until it ends. User data can change
 * some frames after that, so tests call Rig.StepUntil before relying on it.
 */
namespace Orvane.Tests.Auth;

using Orvane.Auth;
using Orvane.Platform.Auth;

/// <summary>Authentication control against the local server in process: its state, linking, its guards and its providers.</summary>
public sealed class AuthControlTests : AuthRigTest
{
    [Fact]
    public async Task The_auth_state_is_determined_once_and_stays_determined()
    {
        // The rig's start already awaited this, so a further call must return a finished task
        // without any frames being stepped, and must not log the state a second time.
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

        // Null means the provider was attached to the current user; the conflict case in the next
        // test returns a credential instead.
        Assert.Null(credential);
        Assert.Equal(anonymousId, Auth.User.UserId);
        // Read without stepping further frames, because the flag must already have changed when
        // the link task completes.
        Assert.False(Auth.User.IsAnonymous.Value);
        Assert.Equal(SignInProvider.Type.Google, Auth.User.CurrentUserProvider);
        Assert.Contains("Info About to link with: Google", Sinks.Log.Lines);
        var link = Sinks.Analytics.Events.Last(e => e.Name == "sign_in_vantor_account");
        // The player existed before as an anonymous one, so the link counts as a conversion (1)
        // and not as a new player (0).
        Assert.Equal(("google", 0L, 1L, "create_account_panel"), (Text(link, "service"), Number(link, "new_player"), Number(link, "converted_anonymous"), Text(link, "location_in_app")));
    }

    [Fact]
    public async Task A_credential_of_another_account_comes_back_with_code_ten_and_signing_in_with_it_switches_users()
    {
        // Sets up the conflict: this Google account is first registered as a player, then signed
        // out, and a separate anonymous player tries to link the same account.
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
        // The refused link must leave the anonymous player signed in and unchanged.
        Assert.Equal(anonymousId, Auth.User.UserId);
        Assert.True(Auth.User.IsAnonymous.Value);
        Assert.Contains("Info Caught firebase exception: CredentialAlreadyInUse", Sinks.Log.Lines);
        // The fake clock stands still unless moved. Without this step the next sign-in would fall
        // at the same instant as the account's creation, yet it has to be reported with new_player
        // 0.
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
        // The user already has a Google login, so linking a second Google account fails with code
        // 15. Unlike code 10, which is turned into a returned credential, this failure reaches the
        // caller as an exception.
        Rig.Chooser.Choice = "chloe.marin@example.com";

        var failure = await Assert.ThrowsAsync<AuthException>(() => Rig.Run(() => Auth.LinkWithProvider(SignInProvider.Type.Google, false, "create_account_panel")));

        Assert.Equal(15, failure.ErrorCode);
        Assert.Equal(AuthControl.DescriptionForAuthError(15), AuthControl.FindHumanReadableError(failure));
    }

    /// <summary>
    /// The first column selects an arm of the switch in the test, the second is the exact exception
    /// message. A row whose text has no arm of its own falls to the default and runs DeleteUser.
    /// </summary>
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
        // This is the one row that needs a signed-in player. The event count is read afterwards,
        // so the sign-in is not mistaken for a change made by the guard.
        if (operation == "re-authenticate an anonymous player")
            await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        var before = Sinks.Analytics.Events.Count;

        // Accepts any exception type, so the message alone identifies the guard.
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
        // The guards must stop the operation before the player is asked to choose an account.
        Assert.Empty(Rig.Chooser.Offered);
    }

    [Fact]
    public void The_providers_are_registered_once()
    {
        // The rig registered the providers at start, so this second call hits a key that is
        // already present. "same key" comes from the dictionary's own message.
        var failure = Assert.Throws<ArgumentException>(() => Rig.Host.OnMainThread(() => Auth.SetupSignInProviders(AuthRig.ShippedConfig, Rig.PrivateConfig)));
        Assert.Contains("same key", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_provider_this_platform_has_not_is_not_created()
    {
        var platform = new SignInPlatform(Rig.Google, _ => false, Rig.Server.BaseAddress);

        Assert.Null(SignInProvider.CreateSignIn(SignInProvider.Type.Apple, Rig.Dispatcher, AuthRig.ShippedConfig, Rig.PrivateConfig, platform));
        // 9 names no member of the enum, so it prints as a number in the log line. Both
        // unsupported cases return null and log an error instead of throwing.
        Assert.Null(SignInProvider.CreateSignIn((SignInProvider.Type)9, Rig.Dispatcher, AuthRig.ShippedConfig, Rig.PrivateConfig, platform));
        Assert.Equal(["Error Sign in provider not supported: Apple", "Error Sign in provider not supported: 9"],
            Sinks.Log.Lines.Where(l => l.Contains("not supported", StringComparison.Ordinal)));
        // The same platform object still yields the Twitter provider, so the nulls above depend on
        // the type asked for.
        Assert.IsType<SignInTwitter>(SignInProvider.CreateSignIn(SignInProvider.Type.Twitter, Rig.Dispatcher, AuthRig.ShippedConfig, Rig.PrivateConfig, platform));
    }
}
