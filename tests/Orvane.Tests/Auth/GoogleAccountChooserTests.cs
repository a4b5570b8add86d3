/*
 * Runs the real chooser on a headless host against a local test server, with GoogleSignIn asking
 * for the accounts and the chooser showing them. OpenChooser starts a sign-in on the main thread
 * and returns it still pending; a test then taps, drags, presses back or cancels, and steps the
 * host until the task ends. Nothing on screen moves unless the host is stepped, so a check that
 * the chooser has gone comes after one more step.
 */
namespace Orvane.Tests.Auth;

using Orvane.Auth.Desktop;
using Orvane.Platform.Auth.Providers;
using Orvane.Platform.Backend;
using Orvane.Testing.Server;
using global::Testing.Headless;

/// <summary>The desktop's Google account chooser over the stand-in accounts, tapped through the input layer on the headless host.</summary>
public sealed class GoogleAccountChooserTests : IAsyncLifetime
{
    /// <summary>
    /// The limit for each wait on the host, so that a sign-in that hangs fails the test instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost _host = new();
    private TestServer _server = null!;
    private BackendHttp _http = null!;
    private GoogleAccountChooser _chooser = null!;
    private GoogleSignIn _google = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _http = new BackendHttp(_server.BaseAddress);
        // The name given here is what the card shows in "to continue to Pellam".
        _chooser = new GoogleAccountChooser(_host.Runtime, "Pellam");
        _google = new GoogleSignIn(_http, _chooser) { Configuration = new GoogleSignInConfiguration { RequestIdToken = true } };
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        _host.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_chooser_lists_the_accounts_and_a_tap_signs_that_account_in()
    {
        var signIn = await OpenChooser();

        Assert.NotNull(_host.FindByLabel(GoogleAccountChooser.Title));
        Assert.NotNull(_host.FindByLabel("to continue to Pellam"));
        foreach (var name in new[] { "Ada Lark", "Ben Okafor", "Chloé Marín" })
            Assert.NotNull(_host.FindByLabel(name));
        // The label is only the text; its parent is the account's row, which takes the tap.
        _host.Tap(_host.FindByLabel("ben.okafor@example.com").Transform.Parent!.GameObject);
        await _host.StepUntilAsync(() => signIn.IsCompleted, Timeout);

        var user = await signIn;
        Assert.Equal(("Ben Okafor", "ben.okafor@example.com"), (user.DisplayName, user.Email));
        Assert.NotEmpty(user.IdToken);
        Assert.DoesNotContain(user.IdToken, user.ToString(), StringComparison.Ordinal);
        // The sign-in can complete before the chooser is taken down, so one more frame runs before
        // both checks.
        _host.Step();
        Assert.Null(_chooser.Open);
        // Find throws when there is no such object, so the exception proves the chooser's root has
        // left the scene.
        Assert.Throws<InvalidOperationException>(() => _host.Find(GoogleAccountChooser.RootName));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("back key")]
    public async Task Cancel_or_the_back_key_ends_the_sign_in_as_cancelled(string how)
    {
        var signIn = await OpenChooser();
        // a tap beside the card lands on the backdrop: the modal keeps it from what lies below
        _host.TapAt(new System.Numerics.Vector2(5, 5));
        // Still pending means the backdrop swallowed the tap without treating it as a cancel.
        Assert.False(signIn.IsCompleted);

        if (how == "cancel")
            _host.Tap(_host.FindButtonLabelled(GoogleAccountChooser.CancelLabel));
        else
            _host.PressBack();
        await _host.StepUntilAsync(() => signIn.IsCompleted, Timeout);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        _host.Step();
        Assert.Null(_chooser.Open);
    }

    [Fact]
    public async Task A_cancelled_sign_in_closes_the_chooser()
    {
        using var cancel = new CancellationTokenSource();
        // Started by hand, not through OpenChooser, because that helper passes no cancellation
        // token.
        var signIn = _host.OnMainThread(() => _google.SignIn(cancel.Token));
        await _host.StepUntilAsync(() => _chooser.Open is not null, Timeout);

        cancel.Cancel();
        await _host.StepUntilAsync(() => signIn.IsCompleted, Timeout);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        _host.Step();
        Assert.Null(_chooser.Open);
    }

    [Fact]
    public async Task A_long_list_scrolls_inside_the_card_and_a_hidden_account_cannot_be_tapped()
    {
        // Seven accounts, numbered 0 to 6, are more than the card can show at once, so the last
        // one starts out of view.
        var settings = new Dictionary<string, string?>();
        for (var i = 0; i < 7; i++)
        {
            settings[$"Auth:GoogleAccounts:{i}:Id"] = "p" + i;
            settings[$"Auth:GoogleAccounts:{i}:DisplayName"] = "Player " + i;
            settings[$"Auth:GoogleAccounts:{i}:Email"] = $"player{i}@example.com";
        }
        await using var server = await TestServer.StartAsync(folder => new Orvane.Server.ServerOptions { DataFolder = folder, Settings = settings });
        using var http = new BackendHttp(server.BaseAddress);
        // Replaces the field before OpenChooser runs, since that helper signs in through whatever
        // _google holds; the chooser itself is kept.
        _google = new GoogleSignIn(http, _chooser) { Configuration = new GoogleSignInConfiguration { RequestIdToken = true } };
        var signIn = await OpenChooser();
        var last = _host.FindByLabel("player6@example.com").Transform.Parent!.GameObject;
        var list = _host.Find("Accounts");

        // Confirms the starting point: the last row's centre lies outside the visible list, so the
        // tap that follows aims at a clipped row.
        Assert.False(list.RectTransform.WorldRect.Contains(_host.ScreenCenterOf(last)));
        _host.Tap(last);
        Assert.False(signIn.IsCompleted);
        Assert.NotNull(_chooser.Open);

        // The drag starts at the list's centre so that the list receives it, and its 600 units
        // upwards bring the end of the list into view.
        var from = _host.ScreenCenterOf(list);
        _host.Drag(from, from + new System.Numerics.Vector2(0, 600));
        // Lets the scrolling settle before the row's position is measured and tapped; a moving
        // list could put the tap elsewhere.
        _host.Step(10);
        Assert.True(list.RectTransform.WorldRect.Contains(_host.ScreenCenterOf(last)));
        _host.Tap(last);
        await _host.StepUntilAsync(() => signIn.IsCompleted, Timeout);

        Assert.Equal("player6@example.com", (await signIn).Email);
    }

    /// <summary>
    /// The task is nested so that awaiting this method yields the pending sign-in; with a single
    /// task the await would last until the player had chosen.
    /// </summary>
    private async Task<Task<GoogleSignInUser>> OpenChooser()
    {
        var signIn = _host.OnMainThread(() => _google.SignIn());
        // Also stops when the sign-in ends early, so a failure shows up in the assertion below at
        // once and not as a timeout.
        await _host.StepUntilAsync(() => _chooser.Open is not null || signIn.IsCompleted, Timeout);
        Assert.False(signIn.IsCompleted);
        // One more frame after opening, before a test looks up labels or taps.
        _host.Step();
        return signIn;
    }
}
