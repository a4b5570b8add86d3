using Orvane.Platform.Auth;
using Orvane.Platform.Auth.Providers;
using Orvane.Platform.Backend;
using Orvane.Testing.Auth;
using Orvane.Testing.Recording;
using Orvane.Wire;

namespace Orvane.Platform.Tests.Auth;

/// <summary>The client against the real server: sign-in, linking, re-authentication, deletion and their error codes.</summary>
public class AuthBackendTests
{
    [Fact]
    public async Task The_state_event_fires_once_after_start_with_nobody_then_on_each_sign_in_and_out()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();
        // Recording begins after the client is built and still receives the starting state, so the
        // first event is not lost to a late subscriber.
        using var states = auth.RecordStates();

        Assert.Null(await states.NextAsync());
        var anonymous = await auth.SignInAnonymouslyAsync();
        Assert.Equal(anonymous, await states.NextAsync());
        var google = await auth.SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ada));
        // Going from the anonymous user straight to the Google user raises one event, with no null
        // in between.
        Assert.Equal(google, await states.NextAsync());
        auth.SignOut();
        Assert.Null(await states.NextAsync());

        // The four are: nobody at start, the anonymous user, the Google user, and nobody after
        // sign-out. Nothing pending means that no step raised a second event.
        Assert.Equal(4, states.Taken.Count);
        Assert.False(states.HasPending);
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public async Task A_new_user_has_equal_creation_and_sign_in_times_and_a_returning_one_a_later_sign_in()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();

        var anonymous = await auth.SignInAnonymouslyAsync();
        Assert.True(anonymous.IsAnonymous);
        Assert.Empty(anonymous.ProviderData);
        // Exact equality works because the fake clock has not moved since the harness started.
        Assert.Equal((ulong)harness.Clock.GetUtcNow().ToUnixTimeMilliseconds(), anonymous.CreationTimestampMs);
        Assert.Equal(anonymous.CreationTimestampMs, anonymous.LastSignInTimestampMs);
        // A second anonymous sign-in while already anonymous hands back the same object instead of
        // creating another user.
        Assert.Same(anonymous, await auth.SignInAnonymouslyAsync());

        var created = await auth.SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ben));
        // Signing in with a credential switches to another user; it does not upgrade the anonymous
        // one. Keeping the UID takes linking, which has its own test.
        Assert.NotEqual(anonymous.Uid, created.Uid);
        Assert.False(created.IsAnonymous);
        Assert.Equal(created.CreationTimestampMs, created.LastSignInTimestampMs);
        Assert.Equal([new UserInfo(ProviderIds.Google, "108341927740050321002", "Ben Okafor", AuthHarness.Ben)], created.ProviderData);
        Assert.Equal("Ben Okafor", created.DisplayName);

        harness.Clock.Advance(TimeSpan.FromMinutes(3));
        var returning = await auth.SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ben));
        Assert.Equal(created.Uid, returning.Uid);
        Assert.Equal(created.CreationTimestampMs, returning.CreationTimestampMs);
        // Three minutes are 180,000 ms. The creation time stays put while the last sign-in moves
        // by exactly that much.
        Assert.Equal(created.CreationTimestampMs + 180_000, returning.LastSignInTimestampMs);
    }

    [Fact]
    public async Task E_mail_sign_up_and_sign_in_reach_the_same_user()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();

        // Signs up with mixed case and later signs in with lower case. Both must reach one
        // account, and the stored address comes back in lower case.
        var created = await auth.CreateUserWithEmailAsync("Ada@Example.com", "s3cret-enough");
        auth.SignOut();
        var signedIn = await auth.SignInWithEmailAsync("ada@example.com", "s3cret-enough");

        Assert.Equal(created.Uid, signedIn.Uid);
        Assert.Equal([new UserInfo(ProviderIds.Password, "ada@example.com", null, "ada@example.com")], signedIn.ProviderData);
        Assert.False(signedIn.IsAnonymous);
    }

    /// <summary>
    /// The names are keys for the switch in the test below. The Twitter row is served by the
    /// default arm, so a new or renamed row without an arm of its own would silently run the
    /// Twitter attempt.
    /// </summary>
    public static TheoryData<string, AuthError> SignInFailures => new()
    {
        { "sign up with a malformed e-mail", AuthError.InvalidEmail },
        { "sign up with a short password", AuthError.WeakPassword },
        { "sign up with a used e-mail", AuthError.EmailAlreadyInUse },
        { "sign in with a wrong password", AuthError.WrongPassword },
        { "sign in with an unknown e-mail", AuthError.UserNotFound },
        { "sign in with a forged Google token", AuthError.InvalidCredential },
        { "sign in with an expired Google token", AuthError.InvalidCredential },
        { "sign in with a made-up Twitter pair", AuthError.InvalidCredential },
    };

    [Theory]
    [MemberData(nameof(SignInFailures))]
    public async Task Sign_in_failures_carry_their_error_code_and_leave_the_current_user(string @case, AuthError expected)
    {
        await using var harness = await AuthHarness.StartAsync();
        // Creates the account behind the "used e-mail" and "wrong password" cases. The sign-up
        // case writes TAKEN in capitals, so it also checks that the duplicate test ignores case.
        await harness.Server.IssueIdentityAsync("password", email: "taken@example.com", password: "right-password", cancellationToken: TestContext.Current.CancellationToken);
        var auth = harness.NewClient();
        // Gives the client a current user, so the last assertion can tell "unchanged" from "nobody
        // signed in".
        var before = await auth.SignInAnonymouslyAsync();
        // Fetched before the clock moves 61 minutes, which makes this token too old by the time it
        // is used. The forged token is fetched after the move, so its age cannot be the reason it
        // is refused.
        var expiredGoogle = await harness.GoogleAsync(AuthHarness.Ada);
        harness.Clock.Advance(TimeSpan.FromMinutes(61));

        Task attempt = @case switch
        {
            "sign up with a malformed e-mail" => auth.CreateUserWithEmailAsync("ada at example.com", "long-enough"),
            "sign up with a short password" => auth.CreateUserWithEmailAsync("ada@example.com", "short"),
            "sign up with a used e-mail" => auth.CreateUserWithEmailAsync("TAKEN@example.com", "long-enough"),
            "sign in with a wrong password" => auth.SignInWithEmailAsync("taken@example.com", "wrong-password"),
            "sign in with an unknown e-mail" => auth.SignInWithEmailAsync("nobody@example.com", "whatever"),
            "sign in with a forged Google token" => auth.SignInWithCredentialAsync(AuthCredential.Google(await ForgedGoogleTokenAsync(harness))),
            "sign in with an expired Google token" => auth.SignInWithCredentialAsync(expiredGoogle),
            _ => auth.SignInWithCredentialAsync(AuthCredential.Twitter("1465098231770000001-made-up", "guess")),
        };
        // The attempt was already started in the switch; the lambda just hands over the running
        // task so that its exception can be examined.
        var failure = await Assert.ThrowsAsync<AuthException>(() => attempt);

        Assert.Equal(expected, failure.Error);
        // The numeric code is the enum value itself, so renumbering AuthError changes what callers
        // see in ErrorCode.
        Assert.Equal((int)expected, failure.ErrorCode);
        Assert.Equal(before, auth.CurrentUser);
    }

    /// <summary>
    /// Case names again select a switch arm, with the short-password row falling to the default.
    /// None stands for a link that must succeed.
    /// </summary>
    public static TheoryData<string, AuthError> LinkCases => new()
    {
        { "a Google identity of nobody", AuthError.None },
        { "a Twitter identity of nobody", AuthError.None },
        { "an e-mail of nobody", AuthError.None },
        { "a Google identity of another user", AuthError.CredentialAlreadyInUse },
        { "an e-mail of another user", AuthError.EmailAlreadyInUse },
        { "a second Google identity", AuthError.ProviderAlreadyLinked },
        { "the same Google identity again", AuthError.ProviderAlreadyLinked },
        { "a forged Google token", AuthError.InvalidCredential },
        { "an e-mail with a short password", AuthError.WeakPassword },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public async Task Linking_keeps_the_uid_and_ends_anonymity_or_fails_with_its_code(string @case, AuthError expected)
    {
        await using var harness = await AuthHarness.StartAsync();
        // Ben gets both a Google and a password identity, which the "another user" cases collide
        // with. His client has its own folder because two clients on one folder would overwrite
        // each other's stored session.
        var other = harness.NewClient(Path.Combine(harness.ClientFolder, "other"));
        await other.SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ben));
        await other.LinkWithCredentialAsync(AuthCredential.EmailPassword("ben@example.com", "bens-password"));
        var auth = harness.NewClient();
        using var states = auth.RecordStates();
        var anonymous = await auth.SignInAnonymouslyAsync();
        // These two cases need a Google identity in place before the link under test. The others
        // start from a purely anonymous user.
        if (@case is "a second Google identity" or "the same Google identity again")
            await auth.LinkWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ada));
        // Taken after the optional first link, so a failing case is compared with the user as it
        // stood just before the attempt.
        var before = auth.CurrentUser;

        var link = @case switch
        {
            "a Google identity of nobody" or "the same Google identity again" => auth.LinkWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ada)),
            "a Twitter identity of nobody" => auth.LinkWithCredentialAsync(await harness.TwitterAsync("1465098231770000003")),
            "an e-mail of nobody" => auth.LinkWithCredentialAsync(AuthCredential.EmailPassword("ada@example.com", "adas-password")),
            "a Google identity of another user" => auth.LinkWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ben)),
            "an e-mail of another user" => auth.LinkWithCredentialAsync(AuthCredential.EmailPassword("BEN@example.com", "anything-long")),
            "a second Google identity" => auth.LinkWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Chloe)),
            "a forged Google token" => auth.LinkWithCredentialAsync(AuthCredential.Google("eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.e30.AAAA")),
            _ => auth.LinkWithCredentialAsync(AuthCredential.EmailPassword("ada@example.com", "short")),
        };

        if (expected == AuthError.None)
        {
            var linked = await link;
            // The anonymous account itself is upgraded: same UID, same creation time, and exactly
            // one provider where there was none.
            Assert.Equal(anonymous.Uid, linked.Uid);
            Assert.False(linked.IsAnonymous);
            Assert.Single(linked.ProviderData);
            Assert.Equal(linked, auth.CurrentUser);
            Assert.Equal(anonymous.CreationTimestampMs, linked.CreationTimestampMs);
            // the next token says so too, and the session on disk carries the link
            Assert.False(harness.NewClient().CurrentUser!.IsAnonymous);
        }
        else
        {
            var failure = await Assert.ThrowsAsync<AuthException>(() => link);
            Assert.Equal(expected, failure.Error);
            // A refused link must leave the user as it was: still anonymous, or still holding just
            // the Google identity linked during setup.
            Assert.Equal(before, auth.CurrentUser);
        }

        // The events are read at the end so that one raised by the link would still be waiting and
        // fail the HasPending check.
        Assert.Null(await states.NextAsync());
        Assert.Equal(anonymous, await states.NextAsync());
        Assert.False(states.HasPending); // linking is not a change of user
    }

    /// <summary>
    /// Another user's identity and an identity nobody has used give the same error, UserMismatch,
    /// so the answer does not reveal whether an account exists.
    /// </summary>
    public static TheoryData<string, AuthError> ReauthenticationCases => new()
    {
        { "the user's own Google identity", AuthError.None },
        { "the user's own e-mail and password", AuthError.None },
        { "another user's Google identity", AuthError.UserMismatch },
        { "a Google identity of nobody", AuthError.UserMismatch },
        { "a forged Google token", AuthError.InvalidCredential },
        { "the user's e-mail with a wrong password", AuthError.WrongPassword },
    };

    [Theory]
    [MemberData(nameof(ReauthenticationCases))]
    public async Task Reauthentication_accepts_only_the_users_own_credential(string @case, AuthError expected)
    {
        await using var harness = await AuthHarness.StartAsync();
        // Registers Ben, which makes his identity "another user's". Chloe is not signed in
        // anywhere in this test, so hers belongs to nobody.
        await harness.NewClient(Path.Combine(harness.ClientFolder, "other")).SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ben));
        var auth = harness.NewClient();
        var user = await auth.SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ada));
        // Adds a password so that both of the user's own ways of signing in can be tried.
        await auth.LinkWithCredentialAsync(AuthCredential.EmailPassword("ada@example.com", "adas-password"));
        // Ten minutes is past the time within which deletion is allowed, so the deletion below
        // works after a successful re-authentication and is refused after a failed one.
        harness.Clock.Advance(TimeSpan.FromMinutes(10));

        var attempt = @case switch
        {
            "the user's own Google identity" => auth.ReauthenticateAsync(await harness.GoogleAsync(AuthHarness.Ada)),
            "the user's own e-mail and password" => auth.ReauthenticateAsync(AuthCredential.EmailPassword("ada@example.com", "adas-password")),
            "another user's Google identity" => auth.ReauthenticateAsync(await harness.GoogleAsync(AuthHarness.Ben)),
            "a Google identity of nobody" => auth.ReauthenticateAsync(await harness.GoogleAsync(AuthHarness.Chloe)),
            "a forged Google token" => auth.ReauthenticateAsync(AuthCredential.Google("eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.e30.AAAA")),
            _ => auth.ReauthenticateAsync(AuthCredential.EmailPassword("ada@example.com", "not-adas-password")),
        };

        if (expected == AuthError.None)
        {
            var again = await attempt;
            Assert.Equal(user.Uid, again.Uid);
            // Ten minutes are 600,000 ms. The last sign-in moves to the moment of
            // re-authentication, and that is what makes the user recent again.
            Assert.Equal(user.LastSignInTimestampMs + 600_000, again.LastSignInTimestampMs);
            await auth.DeleteUserAsync(); // the fresh sign-in allows it
        }
        else
        {
            Assert.Equal(expected, (await Assert.ThrowsAsync<AuthException>(() => attempt)).Error);
            Assert.Equal(user.Uid, auth.CurrentUser!.Uid);
            // A failed attempt must not count as a fresh sign-in, so deletion is still refused
            // while the user stays signed in.
            Assert.Equal(AuthError.RequiresRecentLogin, (await Assert.ThrowsAsync<AuthException>(auth.DeleteUserAsync)).Error);
        }
    }

    [Fact]
    public async Task Deletion_needs_a_recent_sign_in_then_removes_the_user_and_signs_out()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();
        using var states = auth.RecordStates();
        var user = await auth.SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ada));
        // Kept from before the deletion, to show later what the server answers to a token whose
        // user is gone.
        var token = await auth.GetIdTokenAsync();

        // One second past five minutes, so the refusal comes from just beyond the limit.
        harness.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        Assert.Equal(AuthError.RequiresRecentLogin, (await Assert.ThrowsAsync<AuthException>(auth.DeleteUserAsync)).Error);
        Assert.Equal(user.Uid, auth.CurrentUser!.Uid);

        await auth.ReauthenticateAsync(await harness.GoogleAsync(AuthHarness.Ada));
        await auth.DeleteUserAsync();

        Assert.Null(auth.CurrentUser);
        // Neither the refused deletion nor the re-authentication adds an event: the list is nobody
        // at start, the user, then nobody after deletion.
        Assert.Equal([null, user, null], [await states.NextAsync(), await states.NextAsync(), await states.NextAsync()]);
        Assert.False(File.Exists(Path.Combine(harness.ClientFolder, "auth-session.json")));
        using var stale = harness.Server.ClientWithToken(token);
        // The token is about five minutes old and has not run out, so the server answers 404 for
        // the missing user rather than 401 for the token.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await stale.GetAsync("auth/v1/user", TestContext.Current.CancellationToken)).StatusCode);
        // the same Google account now starts over as a new user
        Assert.NotEqual(user.Uid, (await auth.SignInWithCredentialAsync(await harness.GoogleAsync(AuthHarness.Ada))).Uid);
    }

    [Fact]
    public async Task Operations_that_need_a_user_fail_with_no_signed_in_user_when_nobody_is()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();
        var credential = await harness.GoogleAsync(AuthHarness.Ada);

        // Held as delegates so that each call starts inside its own ThrowsAsync; started while
        // building the array, the tasks could fail before anyone observes them.
        foreach (var attempt in new Func<Task>[]
        {
            () => auth.GetIdTokenAsync(), () => auth.LinkWithCredentialAsync(credential),
            () => auth.ReauthenticateAsync(credential), auth.DeleteUserAsync,
        })
        {
            var failure = await Assert.ThrowsAsync<AuthException>(attempt);
            Assert.Equal(AuthError.NoSignedInUser, failure.Error);
            // AuthException must stay a kind of BackendException, so code that catches the general
            // type also handles auth failures.
            Assert.IsAssignableFrom<BackendException>(failure);
        }
        auth.SignOut(); // harmless
    }

    [Fact]
    public async Task Twitter_sign_in_runs_end_to_end_through_the_client()
    {
        await using var harness = await AuthHarness.StartAsync();
        var auth = harness.NewClient();
        var user = await auth.SignInWithCredentialAsync(await harness.TwitterAsync("1465098231770000001"));

        // Twitter supplies a display name but no e-mail, hence the null at the end.
        Assert.Equal([new UserInfo(ProviderIds.Twitter, "1465098231770000001", "Ada Lark", null)], user.ProviderData);
        // Goes through the whole consent exchange again with the same account ID; fresh access
        // tokens must still lead to the same user.
        Assert.Equal(user.Uid, (await auth.SignInWithCredentialAsync(await harness.TwitterAsync("1465098231770000001"))).Uid);
    }

    [Fact]
    public async Task The_account_picker_takes_the_chosen_account_and_can_be_cancelled()
    {
        await using var harness = await AuthHarness.StartAsync();
        var picker = StandInIdentityPicker.Google(harness.Http());
        var ct = TestContext.Current.CancellationToken;

        Assert.Equal(3, (await picker.ListAccountsAsync(ct)).Count);
        // With no choice set, the picker answers with Ada's account. AccountChoice then selects by
        // e-mail address.
        Assert.Equal("108341927740050321001", (await picker.SignInAsync(cancellationToken: ct)).Id);
        picker.AccountChoice = AuthHarness.Chloe;
        Assert.Equal("Chloé Marín", (await picker.SignInAsync(cancellationToken: ct)).DisplayName);
        // Cancels one sign-in and no more: the attempt after it gets as far as looking up the
        // account and fails with NotFound instead.
        picker.CancelNext();
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => picker.SignInAsync(cancellationToken: ct));
        picker.AccountChoice = "nobody@example.com";
        Assert.Equal(BackendErrorKind.NotFound, (await Assert.ThrowsAsync<BackendException>(() => picker.SignInAsync(cancellationToken: ct))).Kind);

        var apple = await StandInIdentityPicker.Apple(harness.Http()).SignInAsync(cancellationToken: ct);
        var user = await harness.NewClient().SignInWithCredentialAsync(AuthCredential.Apple(apple.IdToken!));
        Assert.Equal(ProviderIds.Apple, user.ProviderData.Single().ProviderId);
    }

    /// <summary>A real stand-in Google token with its subject swapped: the signature no longer matches.</summary>
    private static async Task<string> ForgedGoogleTokenAsync(AuthHarness harness)
    {
        var real = (await StandInIdentityPicker.Google(harness.Http(), AuthHarness.Ada).SignInAsync(cancellationToken: TestContext.Current.CancellationToken)).IdToken!;
        // The token has three parts separated by dots: header, payload and signature. Just the
        // payload is changed.
        var parts = real.Split('.');
        // The payload is base64url, so its two special characters and the missing padding have to
        // be restored before Convert can read it. The subject is then changed from Ada's to Ben's,
        // who is a real account, so a server that skipped the signature would sign in as Ben.
        var payload = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1].Replace('-', '+').Replace('_', '/'))))
            .Replace("108341927740050321001", "108341927740050321002", StringComparison.Ordinal);
        // Written back in the same URL-friendly, unpadded form, between the untouched header and
        // signature, so the token is well formed and wrong in its signature alone.
        return parts[0] + "." + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(payload)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "." + parts[2];

        // Brings the length up to a multiple of four. Length 6 gives (4 - 2) % 4 = 2 signs and
        // length 7 gives 1; the outer remainder turns length 8 into 0 instead of 4.
        static string Pad(string text) => text + new string('=', (4 - text.Length % 4) % 4);
    }
}
