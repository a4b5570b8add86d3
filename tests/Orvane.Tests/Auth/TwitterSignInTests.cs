/*
 * Takes the Twitter sign-in through its stages: request token, browser page, callback link,
 * signed-in user, with failures and cancellations at each. Rig.Browser.Allow scripts the player:
 * true allows, false denies, and null leaves the page open undecided. Tests that must act in
 * between use WaitingSignIn to get a pending sign-in, then raise a deep link or cancel and step
 * the rig until the task ends. Failures are expected as SignInException and cancellations as
 * OperationCanceledException, so the two must stay distinct.
 */
namespace Orvane.Tests.Auth;

using Orvane.Auth;
using Orvane.Platform.Auth.Providers;
using Orvane.Testing.Auth;
using Orvane.Tests.Core;

/// <summary>
/// Twitter sign-in end to end: the request token from the stand-in Twitter, its page opened in the
/// headless browser, the callback link handed back through the engine's deep-link entry.
/// </summary>
public sealed class TwitterSignInTests : AuthRigTest
{
    [Fact]
    public async Task Allowing_in_the_browser_signs_the_player_in_with_twitter_and_no_secret_is_logged()
    {
        Rig.Browser.TwitterAccount = "1465098231770000003";

        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));

        Assert.Equal(SignInProvider.Type.Twitter, Auth.User.CurrentUserProvider);
        var page = Assert.Single(Rig.Browser.Opened);
        // GetLeftPart drops the query, so the address can be compared without knowing the request
        // token it carries.
        Assert.Equal(new Uri(Rig.Server.BaseAddress, "oauth/authenticate").AbsoluteUri, page.GetLeftPart(UriPartial.Path));
        Assert.Contains("Info Twitter credential null: False", Sinks.Log.Lines);
        // The request token is read from the opened page because it is new for each sign-in; the
        // consumer secret comes from the rig.
        var secrets = new[] { Rig.Twitter.ConsumerSecret, TokenOf(page) };
        Assert.DoesNotContain(Sinks.Log.Lines, line => secrets.Any(s => line.Contains(s, StringComparison.Ordinal)) || line.Contains("oauth_verifier", StringComparison.Ordinal));
        Assert.DoesNotContain(Sinks.Analytics.Events.SelectMany(e => e.Parameters), p => secrets.Contains(p.Value.ToString()));
    }

    [Fact]
    public async Task Denying_in_the_browser_fails_the_sign_in_and_nobody_is_signed_in()
    {
        Rig.Browser.Allow = false;

        // A denial is a failed sign-in here, not a cancelled one.
        await Assert.ThrowsAsync<SignInException>(() => Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel")));

        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    /// <summary>
    /// Rows leave out the verifier or the token, change the host or the scheme, carry another
    /// token, repeat the token, deny, have no query, or are no link at all. The waiting sign-in
    /// must end in each case, not keep waiting for a better link.
    /// </summary>
    [Theory]
    [InlineData("pellam://twitter-callback?oauth_token={token}")]
    [InlineData("pellam://twitter-callback?oauth_verifier=v1")]
    [InlineData("pellam://elsewhere?oauth_token={token}&oauth_verifier=v1")]
    [InlineData("https://twitter-callback?oauth_token={token}&oauth_verifier=v1")]
    [InlineData("pellam://twitter-callback?oauth_token=forged&oauth_verifier=v1")]
    [InlineData("pellam://twitter-callback?oauth_token={token}&oauth_token={token}&oauth_verifier=v1")]
    [InlineData("pellam://twitter-callback?denied={token}")]
    [InlineData("pellam://twitter-callback")]
    [InlineData("not a link")]
    public async Task Any_other_link_while_the_browser_is_open_fails_the_sign_in(string link)
    {
        var signIn = await WaitingSignIn();

        // Filling in the live token leaves only the row's own defect: the row with host
        // "elsewhere", for example, has the right token and a verifier, so it can only be refused
        // for its host.
        Rig.Host.Runtime.Application.RaiseDeepLink(link.Replace("{token}", TokenOf(Rig.Browser.Opened[0]), StringComparison.Ordinal));
        await Rig.StepUntil(() => signIn.IsCompleted);

        await Assert.ThrowsAsync<SignInException>(() => signIn);
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    [Fact]
    public async Task A_real_callback_for_someone_elses_request_token_is_refused()
    {
        var signIn = await WaitingSignIn();
        // another party's own authorisation, with the app's consumer key: a valid token and verifier, not this sign-in's
        var twitter = new TwitterOAuthClient(Rig.Server.Http, Rig.Server.BaseAddress, Rig.Twitter.ConsumerKey, Rig.Twitter.ConsumerSecret);
        // Issued to a separate client, so this token differs from the one the waiting sign-in
        // asked for.
        var theirs = await twitter.RequestTokenAsync("pellam://twitter-callback", TestContext.Current.CancellationToken);
        var forged = await TwitterConsentPage.DecideAsync(twitter.AuthenticateUrl(theirs.Token), allow: true, cancellationToken: TestContext.Current.CancellationToken);

        // The link is complete and genuine; it can only be refused by comparing its token with the
        // one this sign-in holds.
        Rig.Host.Runtime.Application.RaiseDeepLink(forged.OriginalString);
        await Rig.StepUntil(() => signIn.IsCompleted);

        await Assert.ThrowsAsync<SignInException>(() => signIn);
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    [Fact]
    public async Task A_callback_is_taken_with_the_scheme_and_host_in_any_case()
    {
        var signIn = await WaitingSignIn();
        var link = await CallbackOf(Rig.Browser.Opened[0]);

        // Only scheme and host change case; the token and the verifier after them stay exactly as
        // issued.
        Rig.Host.Runtime.Application.RaiseDeepLink(link.Replace("pellam://twitter-callback", "PELLAM://Twitter-Callback", StringComparison.Ordinal));
        await Rig.StepUntil(() => signIn.IsCompleted);

        await signIn;
        Assert.Equal(SignInProvider.Type.Twitter, Auth.User.CurrentUserProvider);
    }

    [Fact]
    public async Task A_link_while_no_sign_in_waits_is_ignored()
    {
        Rig.Host.Runtime.Application.RaiseDeepLink("pellam://twitter-callback?oauth_token=t&oauth_verifier=v");
        Rig.Host.Step(3);

        Assert.Empty(Rig.Host.Log.Exceptions);
        // A full sign-in afterwards shows that the stray link was not kept and taken for the
        // answer to this later request.
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));
        Assert.True(Auth.User.IsSignedIn);
    }

    [Fact]
    public async Task Cancelling_while_the_browser_is_open_ends_the_sign_in_cancelled_and_a_late_callback_changes_nothing()
    {
        var signIn = await WaitingSignIn();
        // Obtained before the cancel, so the link raised later is one that would have completed
        // this sign-in.
        var link = await CallbackOf(Rig.Browser.Opened[0]);

        Auth.CancelSignIn();
        await Rig.StepUntil(() => signIn.IsCompleted);
        // Raised only once the sign-in has ended; the three frames give any wrongly kept handler
        // time to act on it.
        Rig.Host.Runtime.Application.RaiseDeepLink(link);
        Rig.Host.Step(3);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    [Fact]
    public async Task Cancelling_after_success_does_nothing()
    {
        await Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));

        // The finished sign-in must leave nothing behind to cancel, so the user stays and no
        // exception is logged.
        Auth.CancelSignIn();
        Rig.Host.Step(3);

        Assert.Equal(SignInProvider.Type.Twitter, Auth.User.CurrentUserProvider);
        Assert.Empty(Rig.Host.Log.Exceptions);
    }

    [Fact]
    public async Task A_newer_sign_in_replaces_a_pending_one_and_the_older_ending_leaves_the_newer_waiting()
    {
        var older = await WaitingSignIn();
        // WaitingSignIn left the browser undecided; allowing from here on lets the newer page
        // answer, while the older one stays unanswered.
        Rig.Browser.Allow = true;

        var newer = Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));
        // The older sign-in ends as cancelled when the newer one starts, and its clean-up must not
        // remove what the newer one waits on, or the next await would not finish.
        await Rig.StepUntil(() => older.IsCompleted);
        await newer;

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => older);
        Assert.Equal(SignInProvider.Type.Twitter, Auth.User.CurrentUserProvider);
        // One page per sign-in, so the newer one asked for its own and did not reuse the older
        // page.
        Assert.Equal(2, Rig.Browser.Opened.Count);
    }

    [Fact]
    public async Task Cancelling_while_the_request_token_waits_for_the_connection_ends_the_sign_in_cancelled()
    {
        await Rig.Server.Server.StopAsync();
        // Started without Rig.Run because the call has to stay pending: with the server stopped,
        // its request waits for the connection.
        var signIn = Rig.Host.OnMainThread(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));
        // Cancelling is only meaningful here once the request is really queued, so the test waits
        // for that first.
        await Rig.StepUntil(() => Rig.Offline.HasPendingRequests);

        Auth.CancelSignIn();
        await Rig.StepUntil(() => signIn.IsCompleted);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        // The cancel came before any request token arrived, so there was never a page to open.
        Assert.Empty(Rig.Browser.Opened);
    }

    [Fact]
    public async Task A_refused_page_fails_the_sign_in_instead_of_waiting_for_ever()
    {
        // Makes the next attempt to open a page fail, so no callback can ever arrive and the
        // sign-in has to end by itself.
        Rig.RefuseNextOpen = 1;

        var failure = await Assert.ThrowsAsync<SignInException>(() => Rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel")));

        Assert.Equal("Twitter's sign-in page could not be opened", failure.Message);
    }

    /// <summary>A Twitter sign-in whose page is open in the browser, the player not deciding.</summary>
    private async Task<Task> WaitingSignIn()
    {
        Rig.Browser.Allow = null;
        // Opened keeps the pages of earlier sign-ins, so a new page is recognised by the count
        // going up.
        var count = Rig.Browser.Opened.Count;
        var signIn = Rig.Host.OnMainThread(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));
        // An early end also stops the wait, and the assertion below then reports it directly.
        await Rig.StepUntil(() => Rig.Browser.Opened.Count > count || signIn.IsCompleted);
        Assert.False(signIn.IsCompleted);
        return signIn;
    }

    /// <summary>What the page redirects to when the player allows: the real callback link.</summary>
    private static async Task<string> CallbackOf(Uri page) =>
        (await TwitterConsentPage.DecideAsync(page, allow: true, cancellationToken: TestContext.Current.CancellationToken)).OriginalString;

    /// <summary>
    /// Takes everything after the first equals sign, so "?oauth_token=abc" gives "abc". This holds
    /// only while the token is the page's sole parameter, and the value stays percent-encoded as in
    /// the address.
    /// </summary>
    private static string TokenOf(Uri page) => page.Query[(page.Query.IndexOf('=', StringComparison.Ordinal) + 1)..];
}
