namespace Orvane.Tests.Auth;

using Orvane.Auth;
using Orvane.Platform.Auth.Providers;
using Orvane.Testing.Auth;
using Orvane.Tests.Core;

/// <summary>
/// Twitter sign-in end to end: the request token from the stand-in Twitter, its page opened in the
/// headless browser, the callback link handed back through the engine's deep-link entry.
/// </summary>
[Collection(ProcessWideSinks.Name)]
public sealed class TwitterSignInTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private AuthRig _rig = null!;

    private AuthControl Auth => _rig.Auth;

    public async ValueTask InitializeAsync() => _rig = await AuthRig.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await _rig.DisposeAsync();
        _sinks.Dispose();
    }

    [Fact]
    public async Task Allowing_in_the_browser_signs_the_player_in_with_twitter_and_no_secret_is_logged()
    {
        _rig.Browser.TwitterAccount = "1465098231770000003";

        await _rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));

        Assert.Equal(SignInProvider.Type.Twitter, Auth.User.CurrentUserProvider);
        var page = Assert.Single(_rig.Browser.Opened);
        Assert.Equal(new Uri(_rig.Server.BaseAddress, "oauth/authenticate").AbsoluteUri, page.GetLeftPart(UriPartial.Path));
        Assert.Contains("Info Twitter credential null: False", _sinks.Log.Lines);
        var secrets = new[] { _rig.Twitter.ConsumerSecret, TokenOf(page) };
        Assert.DoesNotContain(_sinks.Log.Lines, line => secrets.Any(s => line.Contains(s, StringComparison.Ordinal)) || line.Contains("oauth_verifier", StringComparison.Ordinal));
        Assert.DoesNotContain(_sinks.Analytics.Events.SelectMany(e => e.Parameters), p => secrets.Contains(p.Value.ToString()));
    }

    [Fact]
    public async Task Denying_in_the_browser_fails_the_sign_in_and_nobody_is_signed_in()
    {
        _rig.Browser.Allow = false;

        await Assert.ThrowsAsync<SignInException>(() => _rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel")));

        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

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

        _rig.Host.Runtime.Application.RaiseDeepLink(link.Replace("{token}", TokenOf(_rig.Browser.Opened[0]), StringComparison.Ordinal));
        await _rig.StepUntil(() => signIn.IsCompleted);

        await Assert.ThrowsAsync<SignInException>(() => signIn);
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    [Fact]
    public async Task A_real_callback_for_someone_elses_request_token_is_refused()
    {
        var signIn = await WaitingSignIn();
        // another party's own authorisation, with the app's consumer key: a valid token and verifier, not this sign-in's
        var twitter = new TwitterOAuthClient(_rig.Server.Http, _rig.Server.BaseAddress, _rig.Twitter.ConsumerKey, _rig.Twitter.ConsumerSecret);
        var theirs = await twitter.RequestTokenAsync("pellam://twitter-callback", TestContext.Current.CancellationToken);
        var forged = await TwitterConsentPage.DecideAsync(twitter.AuthenticateUrl(theirs.Token), allow: true, cancellationToken: TestContext.Current.CancellationToken);

        _rig.Host.Runtime.Application.RaiseDeepLink(forged.OriginalString);
        await _rig.StepUntil(() => signIn.IsCompleted);

        await Assert.ThrowsAsync<SignInException>(() => signIn);
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    [Fact]
    public async Task A_callback_is_taken_with_the_scheme_and_host_in_any_case()
    {
        var signIn = await WaitingSignIn();
        var link = await CallbackOf(_rig.Browser.Opened[0]);

        _rig.Host.Runtime.Application.RaiseDeepLink(link.Replace("pellam://twitter-callback", "PELLAM://Twitter-Callback", StringComparison.Ordinal));
        await _rig.StepUntil(() => signIn.IsCompleted);

        await signIn;
        Assert.Equal(SignInProvider.Type.Twitter, Auth.User.CurrentUserProvider);
    }

    [Fact]
    public async Task A_link_while_no_sign_in_waits_is_ignored()
    {
        _rig.Host.Runtime.Application.RaiseDeepLink("pellam://twitter-callback?oauth_token=t&oauth_verifier=v");
        _rig.Host.Step(3);

        Assert.Empty(_rig.Host.Log.Exceptions);
        await _rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));
        Assert.True(Auth.User.IsSignedIn);
    }

    [Fact]
    public async Task Cancelling_while_the_browser_is_open_ends_the_sign_in_cancelled_and_a_late_callback_changes_nothing()
    {
        var signIn = await WaitingSignIn();
        var link = await CallbackOf(_rig.Browser.Opened[0]);

        Auth.CancelSignIn();
        await _rig.StepUntil(() => signIn.IsCompleted);
        _rig.Host.Runtime.Application.RaiseDeepLink(link);
        _rig.Host.Step(3);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        Assert.False(Auth.User.UserData.Value.IsSignedIn);
    }

    [Fact]
    public async Task Cancelling_after_success_does_nothing()
    {
        await _rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));

        Auth.CancelSignIn();
        _rig.Host.Step(3);

        Assert.Equal(SignInProvider.Type.Twitter, Auth.User.CurrentUserProvider);
        Assert.Empty(_rig.Host.Log.Exceptions);
    }

    [Fact]
    public async Task A_newer_sign_in_replaces_a_pending_one_and_the_older_ending_leaves_the_newer_waiting()
    {
        var older = await WaitingSignIn();
        _rig.Browser.Allow = true;

        var newer = _rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));
        await _rig.StepUntil(() => older.IsCompleted);
        await newer;

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => older);
        Assert.Equal(SignInProvider.Type.Twitter, Auth.User.CurrentUserProvider);
        Assert.Equal(2, _rig.Browser.Opened.Count);
    }

    [Fact]
    public async Task Cancelling_while_the_request_token_waits_for_the_connection_ends_the_sign_in_cancelled()
    {
        await _rig.Server.Server.StopAsync();
        var signIn = _rig.Host.OnMainThread(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));
        await _rig.StepUntil(() => _rig.Offline.HasPendingRequests);

        Auth.CancelSignIn();
        await _rig.StepUntil(() => signIn.IsCompleted);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        Assert.Empty(_rig.Browser.Opened);
    }

    [Fact]
    public async Task A_refused_page_fails_the_sign_in_instead_of_waiting_for_ever()
    {
        _rig.RefuseNextOpen = 1;

        var failure = await Assert.ThrowsAsync<SignInException>(() => _rig.Run(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel")));

        Assert.Equal("Twitter's sign-in page could not be opened", failure.Message);
    }

    /// <summary>A Twitter sign-in whose page is open in the browser, the player not deciding.</summary>
    private async Task<Task> WaitingSignIn()
    {
        _rig.Browser.Allow = null;
        var count = _rig.Browser.Opened.Count;
        var signIn = _rig.Host.OnMainThread(() => Auth.SignInWithProvider(SignInProvider.Type.Twitter, false, "sign_in_panel"));
        await _rig.StepUntil(() => _rig.Browser.Opened.Count > count || signIn.IsCompleted);
        Assert.False(signIn.IsCompleted);
        return signIn;
    }

    /// <summary>What the page redirects to when the player allows: the real callback link.</summary>
    private static async Task<string> CallbackOf(Uri page) =>
        (await TwitterConsentPage.DecideAsync(page, allow: true, cancellationToken: TestContext.Current.CancellationToken)).OriginalString;

    private static string TokenOf(Uri page) => page.Query[(page.Query.IndexOf('=', StringComparison.Ordinal) + 1)..];
}
