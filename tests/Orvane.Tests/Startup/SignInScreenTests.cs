namespace Orvane.Tests.Startup;

using Orvane.Localization;
using Orvane.Platform.Auth;
using Orvane.Platform.Auth.Providers;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.UI.Popups;
using static Orvane.Loading.LoadingController;

/// <summary>The start-up's sign-in panel against the local server in process, as a player taps it.</summary>
public sealed class SignInScreenTests : IAsyncDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private StartupRig? _rig;

    public async ValueTask DisposeAsync()
    {
        if (_rig is not null)
            await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    private PopupsStack Popups => _rig!.Sdk.ResolveOverlayController().PopupsStack;

    private void Tap(string key) => _rig!.Host.Tap(_rig.Host.FindButtonLabelled(Text(key)));

    /// <summary>A first launch, up to the sign-in panel on screen.</summary>
    private async Task ToSignInPanel(IDictionary<string, string?>? settings = null)
    {
        _rig = await StartupRig.StartAsync(settings);
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        _rig.Host.OnMainThread(() => _rig.Controller.PrivacyController.OnAgreeClick());
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        _rig.Host.Step(30);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public async Task The_skip_button_shows_only_where_the_boot_configuration_allows_anonymous_accounts(string allowAnonymousGoogle, bool shown)
    {
        await ToSignInPanel(new Dictionary<string, string?> { ["Boot:Games:pellam:AllowAnonymousGoogle"] = allowAnonymousGoogle });

        Assert.Equal(shown, _rig!.Host.AllActive().Any(go => go.Name == "SkipButton"));
        Assert.NotNull(_rig.Host.FindButtonLabelled(Text("sign_in_panel.google")));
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
        await ToSignInPanel();
        var backend = (HttpAuthBackend)_rig!.Platform.Authentication;
        backend.FailNextWith(new AuthException((AuthError)code, "refused"));

        Tap(button);
        await _rig.StepUntilAsync(() => !_rig.Sdk.JobRunner.IsBusy && Popups.Count == 1);
        _rig.Host.Step(30);

        var expected = textKey.Length > 0 ? Text(textKey) : Text("sign_in_panel.provider_sign_in_failed").Replace("{{provider}}", "Google", StringComparison.Ordinal);
        Assert.NotNull(_rig.Host.FindByLabel(Text("sign_in_panel.sign_in_error")));
        Assert.NotNull(_rig.Host.FindByLabel(expected));
        Tap("sign_in_panel.ok");
        await _rig.StepUntilAsync(() => Popups.Count == 0);
        Assert.Equal(PanelType.SignIn, _rig.Controller.CurrentPanel);
    }

    [Fact]
    public async Task A_successful_sign_in_tells_the_start_up_once_while_its_cancel_popup_is_still_open()
    {
        await ToSignInPanel();
        var popupsWhenTold = new List<int>();
        _rig!.Controller.SignInController.OnSignedIn += () => popupsWhenTold.Add(Popups.Count);

        Tap("sign_in_panel.google");
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        _rig.Host.Step(30);

        Assert.Equal([1], popupsWhenTold);
        Assert.Equal(0, Popups.Count);
        Assert.Single(_sinks.Analytics.Events, e => e.Name == "initialize");
    }

    [Fact]
    public async Task The_back_key_on_the_signing_in_popup_cancels_the_sign_in_and_leaves_the_panel_ready_for_another_try()
    {
        await ToSignInPanel();
        _rig!.Google.Hold = new TaskCompletionSource<StandInIdentity?>();
        Tap("sign_in_panel.google");
        await _rig.StepUntilAsync(() => Popups.Count == 1 && _rig.Google.Offered.Count == 1);
        _rig.Host.Step(30);

        _rig.Host.PressBack();
        await _rig.StepUntilAsync(() => !_rig.Sdk.JobRunner.IsBusy);

        Assert.Equal(0, Popups.Count);
        Assert.Equal(PanelType.SignIn, _rig.Controller.CurrentPanel);
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains("Sign in with Google finished", StringComparison.Ordinal));
        _rig.Google.Hold = null;
        _rig.Host.Step(30);
        Tap("sign_in_panel.google");
        await _rig.StepUntilAsync(() => _rig.InGameScene);
    }
}
