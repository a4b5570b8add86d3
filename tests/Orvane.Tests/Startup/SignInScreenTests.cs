/*
 * Drives the sign-in panel by button taps: which buttons it offers, what a refusal shows, and how
 * success and cancelling end. The tests begin with ToSignInPanelAsync, which starts a server,
 * launches the app and answers the privacy question. From there they tap, step frames until a
 * condition holds, and read the popup stack, the current panel and the captured log and analytics.
 */
namespace Orvane.Tests.Startup;

using Orvane.Platform.Auth;
using Orvane.Platform.Auth.Providers;
using Orvane.UI.Popups;
using static Orvane.Loading.LoadingController;

/// <summary>The start-up's sign-in panel against the local server in process, as a player taps it.</summary>
public sealed class SignInScreenTests : StartupRigTest
{
    /// <summary>
    /// Resolved through the current Sdk on each read, so it needs a launched rig.
    /// </summary>
    private PopupsStack Popups => Rig.Sdk.ResolveOverlayController().PopupsStack;

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public async Task The_skip_button_shows_only_where_the_boot_configuration_allows_anonymous_accounts(string allowAnonymousGoogle, bool shown)
    {
        await ToSignInPanelAsync(new Dictionary<string, string?> { ["Boot:Games:pellam:AllowAnonymousGoogle"] = allowAnonymousGoogle });

        Assert.Equal(shown, Rig.Host.AllActive().Any(go => go.Name == "SkipButton"));
        // The Google button is there in both cases; the setting affects the skip button alone.
        Assert.NotNull(Rig.Host.FindButtonLabelled(Text("sign_in_panel.google")));
    }

    public static TheoryData<string, int, string> Refusals => new()
    {
        // the button tapped, the backend's error code, the key of the text the error popup shows ("" : the provider's text with its name)
        { "sign_in_panel.google", 19, "auth.network_request_failed" },
        { "sign_in_panel.google", 7, "" },
        { "sign_in_panel.skip", 7, "sign_in_panel.anon_sign_in_failed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_sign_in_shows_the_text_of_its_error_code_else_that_of_its_kind_and_the_panel_stays(string button, int code, string textKey)
    {
        await ToSignInPanelAsync();
        var backend = (HttpAuthBackend)Rig.Platform.Authentication;
        // Set just before the tap, so the sign-in is the call that meets the failure.
        backend.FailNextWith(new AuthException((AuthError)code, "refused"));

        Tap(button);
        // Waits for the job to end as well, since the popup on the stack may otherwise still be
        // the one for signing in.
        await Rig.StepUntilAsync(() => !Rig.Sdk.JobRunner.IsBusy && Popups.Count == 1);
        Rig.Host.Step(30);

        // An error code without a text of its own falls back by kind of sign-in: code 7 gives the
        // provider text for Google and the anonymous text for skip.
        var expected = textKey.Length > 0 ? Text(textKey) : Text("sign_in_panel.provider_sign_in_failed").Replace("{{provider}}", "Google", StringComparison.Ordinal);
        Assert.NotNull(Rig.Host.FindByLabel(Text("sign_in_panel.sign_in_error")));
        Assert.NotNull(Rig.Host.FindByLabel(expected));
        Tap("sign_in_panel.ok");
        await Rig.StepUntilAsync(() => Popups.Count == 0);
        Assert.Equal(PanelType.SignIn, Rig.Controller.CurrentPanel);
    }

    [Fact]
    public async Task A_successful_sign_in_tells_the_start_up_once_while_its_cancel_popup_is_still_open()
    {
        await ToSignInPanelAsync();
        var popupsWhenTold = new List<int>();
        // Records the popup count at every call, so the single element 1 proves both that the
        // event fired once and that the popup was still open.
        Rig.Controller.SignInController.OnSignedIn += () => popupsWhenTold.Add(Popups.Count);

        Tap("sign_in_panel.google");
        await Rig.StepUntilAsync(() => Rig.InGameScene);
        Rig.Host.Step(30);

        Assert.Equal([1], popupsWhenTold);
        Assert.Equal(0, Popups.Count);
        Assert.Single(Sinks.Analytics.Events, e => e.Name == "initialize");
    }

    [Fact]
    public async Task The_back_key_on_the_signing_in_popup_cancels_the_sign_in_and_leaves_the_panel_ready_for_another_try()
    {
        await ToSignInPanelAsync();
        // Holds back the chooser's answer, so the sign-in stays pending and its popup stays up.
        Rig.Google.Hold = new TaskCompletionSource<StandInIdentity?>();
        Tap("sign_in_panel.google");
        // The chooser must have been offered too; otherwise the back key could land before the
        // sign-in is waiting on it.
        await Rig.StepUntilAsync(() => Popups.Count == 1 && Rig.Google.Offered.Count == 1);
        Rig.Host.Step(30);

        Rig.Host.PressBack();
        await Rig.StepUntilAsync(() => !Rig.Sdk.JobRunner.IsBusy);

        Assert.Equal(0, Popups.Count);
        Assert.Equal(PanelType.SignIn, Rig.Controller.CurrentPanel);
        Assert.DoesNotContain(Sinks.Log.Lines, l => l.Contains("Sign in with Google finished", StringComparison.Ordinal));
        // Without the hold the chooser answers by itself, so the second try runs through to the
        // game.
        Rig.Google.Hold = null;
        Rig.Host.Step(30);
        Tap("sign_in_panel.google");
        await Rig.StepUntilAsync(() => Rig.InGameScene);
    }
}
