/*
 * Runs the whole start-up, from launch to the game's scene, and the ways it can stop: a forced
 * update, a failing stage and an absent server. Each test starts a StartupRig, which holds the
 * server and the device's data, then launches the app and steps its frames until a panel, an alert
 * or the scene appears. Closing and launching again on the same rig is a relaunch with the stored
 * session. The captured log and analytics live as long as the test, so their counts add up over
 * its launches.
 */
namespace Orvane.Tests.Startup;

using System.Text.Json.Nodes;
using Orvane.Core;
using Orvane.Loading;
using Orvane.Localization;
using Orvane.Platform.Dependencies;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.UI.Alerts;
using global::Testing.Headless;
using static Orvane.Loading.LoadingController;

/// <summary>
/// The start-up from launch to the game's scene against the local server in process, through the
/// loading panels as a player taps them.
/// </summary>
public sealed class StartupTests : IAsyncDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    /// <summary>
    /// Null until a test starts it, so disposal copes with a test that failed before that.
    /// </summary>
    private StartupRig? _rig;

    /// <summary>
    /// The rig goes first, because closing it still runs the app, which uses the phone and the
    /// sinks.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_rig is not null)
            await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    /// <summary>
    /// The log outlives a relaunch, so after a second launch this holds the lines of both.
    /// </summary>
    private IEnumerable<string> ProgressLines => _sinks.Log.Lines.Where(l => l.Contains("Progress -> ", StringComparison.Ordinal));

    private void Tap(string key) => _rig!.Host.Tap(_rig.Host.FindButtonLabelled(Text(key)));

    /// <summary>Every text of the loading panel shown reads on the ground, its links included.</summary>
    private void AssertReadable(string panel)
    {
        var problems = Readability.Problems(_rig!.Runtime, Orvane.UI.Swatch.Black90);
        Assert.True(problems.Count == 0, $"{panel}:\n{string.Join('\n', problems)}");
    }

    [Fact]
    public async Task A_first_launch_asks_for_privacy_once_signs_in_anonymously_and_a_relaunch_goes_straight_to_the_game()
    {
        _rig = await StartupRig.StartAsync();
        _rig.Launch();

        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        // Gives the new panel two frames on screen before it is read and tapped.
        _rig.Host.Step(2);
        Assert.True(_rig.Canvas.PrivacyPanel!.GameObject.ActiveInHierarchy);
        Assert.False(_rig.Canvas.ProgressPanel!.GameObject.ActiveInHierarchy);
        // Progress is the stage's number over that of Complete, 13, so waiting at stage 4 shows
        // 4/13.
        Assert.Equal(4f / 13f, _rig.Controller.ProgressController.Progress.Value);
        AssertReadable("privacy");

        // the panel stays up until the next job switches it: a second answer is not taken (given to the
        // controller, since the panel may be gone by the time a second tap lands)
        Tap("privacy_panel.agree");
        _rig.Host.OnMainThread(() => _rig.Controller.PrivacyController.OnAgreeClick());
        // Disagreeing after the accepted answer must change nothing: consent stays true below and
        // one ad_tracking event is logged.
        _rig.Host.OnMainThread(() => _rig.Controller.PrivacyController.OnDisagreeClick());
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        Assert.True(_rig.Sdk.HasConsentToShowPersonalizedAds);
        Assert.Single(_sinks.Analytics.Events, e => e.Name == "ad_tracking");
        Assert.Single(_sinks.Analytics.Events, e => e.Name == "sign_in");

        _rig.Host.Step(2);
        AssertReadable("sign-in");
        Tap("sign_in_panel.skip");
        await _rig.StepUntilAsync(() => _rig.InGameScene);

        // every stage in order, once each, and the bar full
        Assert.Equal(Enum.GetValues<ProgressType>().Select(s => $"Progress -> {(int)s}: {s}"),
            ProgressLines.Select(l => l[l.IndexOf("Progress -> ", StringComparison.Ordinal)..]));
        Assert.Single(_sinks.Analytics.Events, e => e.Name == "initialize");
        // the leagues stage loaded the game's leagues from the server
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains("Leagues are unavailable", StringComparison.Ordinal));
        // Kept to compare with the id after the relaunch, which must find the same account.
        var userId = _rig.Sdk.UserId;
        Assert.False(string.IsNullOrEmpty(_rig.Sdk.VantorId.Value));
        // the installation token is a credential: it reaches no log line
        var installationToken = await _rig.Platform.Installations.GetTokenAsync(false);
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains(installationToken, StringComparison.Ordinal));

        // Closing leaves the device folder and the server as they are, so the next launch finds
        // the privacy answer and the session and shows neither panel.
        _rig.Close();
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        Assert.Equal(userId, _rig.Sdk.UserId);
        // Counts both launches. The ad_tracking event stays at one because the relaunch does not
        // ask about privacy again.
        Assert.Equal(2, _sinks.Analytics.Events.Count(e => e.Name == "initialize"));
        Assert.Single(_sinks.Analytics.Events, e => e.Name == "ad_tracking");
    }

    [Fact]
    public async Task Signing_in_with_the_stand_in_Google_account_reaches_the_game_asks_for_push_after_sign_up_and_sets_up_the_more_games_rows()
    {
        var ct = TestContext.Current.CancellationToken;
        _rig = await StartupRig.StartAsync(new Dictionary<string, string?> { ["Boot:Games:mossle:HasJackpots"] = "false" });
        // The value has to be on the server before the launch, since the start-up reads it to
        // decide when to ask for push.
        using (var admin = _rig.Server.AdminClient())
            await admin.SendJsonAsync(HttpMethod.Patch, "admin/remote-config", new JsonObject { ["values"] = new JsonObject { ["notifications_ask_location"] = "after_signup" } }, cancellationToken: ct);
        await _rig.Server.RunJobsAsync(ct);
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        _rig.Host.Step(2);
        // The refusal has to reach the SDK as missing consent, yet the start-up goes on to sign-in
        // just the same.
        Tap("privacy_panel.disagree");
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        _rig.Host.Step(2);

        Tap("sign_in_panel.google");
        await _rig.StepUntilAsync(() => _rig.InGameScene);

        Assert.False(_rig.Sdk.HasConsentToShowPersonalizedAds);
        Assert.False(_rig.Sdk.AuthControl.User.IsAnonymous.Value);
        Assert.Contains(_sinks.Log.Lines, l => l.Contains("Sign in with Google finished", StringComparison.Ordinal));

        // a signed-up player is asked once, at the moment the remote configuration names
        var optIn = Assert.Single(_sinks.Analytics.Events, e => e.Name == "cloud_messaging_opt_in");
        Assert.Contains(optIn.Parameters, p => p.Name == "location_in_app" && p.Value.ToString() == "after_signup");

        // the start-up pointed the more-games rows at their games' draws: listening on, Mossle's row shows the entry
        var games = _rig.Sdk.SupportedGamesService;
        var mossle = games.PromotedGames.Value.Single(r => r.GameId == "mossle");
        // The entry is added before the listeners are on, so the row must pick up a count that
        // already exists, not just later changes.
        await _rig.Server.AddEntryAsync(_rig.Sdk.UserId, 25, "mossle", ct);
        _rig.Host.OnMainThread(() => games.EnableListeners(true));
        await _rig.StepUntilAsync(() => mossle.PlayerTickets.Value == 25);

        // Mossle installed while the app was in the background: the resume reaches the rows through the life cycle
        Assert.False(mossle.HasGameInstalled.Value);
        _phone.Settings.InstalledApps.Add(new Orvane.Platform.Native.StandInApp { Name = "Mossle", Schemes = ["com.zudurirovor.mossle"] });
        // Going to the background must not refresh the row. The step gives the app a frame to
        // react before the row is found unchanged.
        _rig.Runtime.Application.RaisePauseChanged(true);
        _rig.Host.Step();
        Assert.False(mossle.HasGameInstalled.Value);
        // The resume is what makes the row look for installed apps again.
        _rig.Runtime.Application.RaisePauseChanged(false);
        await _rig.StepUntilAsync(() => mossle.HasGameInstalled.Value);
    }

    [Fact]
    public async Task Cancelling_a_Google_sign_in_from_its_popup_shows_nothing_and_leaves_the_panel_ready_for_another_try()
    {
        _rig = await StartupRig.StartAsync();
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        // Answers through the controller, as the privacy panel is not what this test is about.
        _rig.Host.OnMainThread(() => _rig.Controller.PrivacyController.OnAgreeClick());
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        _rig.Host.Step(2);
        var popups = _rig.Sdk.ResolveOverlayController().PopupsStack;

        // An answer that never completes keeps the sign-in open for as long as the test needs to
        // cancel it.
        _rig.Google.Hold = new TaskCompletionSource<Orvane.Platform.Auth.Providers.StandInIdentity?>();
        Tap("sign_in_panel.google");
        // Both conditions matter: the popup is there to tap, and the chooser is already waiting,
        // so the cancel meets a sign-in under way.
        await _rig.StepUntilAsync(() => popups.Count == 1 && _rig.Google.Offered.Count == 1);
        _rig.Host.Step(30);
        Tap("cancel_sign_in_popup.cancel");
        await _rig.StepUntilAsync(() => !_rig.Sdk.JobRunner.IsBusy);

        // No error popup replaces the cancelled one, and no finished line is logged.
        Assert.Equal(0, popups.Count);
        Assert.Equal(PanelType.SignIn, _rig.Controller.CurrentPanel);
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains("Sign in with Google finished", StringComparison.Ordinal));

        // Lets the chooser answer at once, so the same panel can complete a sign-in after the
        // cancelled one.
        _rig.Google.Hold = null;
        _rig.Host.Step(30);
        Tap("sign_in_panel.google");
        await _rig.StepUntilAsync(() => _rig.InGameScene);
    }

    [Fact]
    public async Task A_build_below_the_servers_minimum_stops_on_the_forced_update_panel()
    {
        // Puts the server's build number for the game above that of the build under test, which is
        // what triggers the forced update.
        _rig = await StartupRig.StartAsync(new Dictionary<string, string?> { ["Boot:Games:pellam:BuildNumber"] = "2" });
        _rig.Launch();

        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.ForceUpdate);
        // The panel appears while the job that shows it may still be running, so the checks wait
        // until the runner is idle.
        await _rig.StepUntilAsync(() => !_rig.Sdk.JobRunner.IsBusy);
        _rig.Host.Step(30);

        Assert.True(_rig.Canvas.ForceUpdatePanel!.GameObject.ActiveInHierarchy);
        Assert.Equal(ProgressType.BootupChecks, _rig.Controller.Stage);
        Assert.Equal(3f / 13f, _rig.Controller.ProgressController.Progress.Value);
        // An empty schedule shows that the later stages were dropped and are not waiting behind
        // the panel.
        Assert.Equal(0, _rig.Sdk.JobRunner.ScheduledCount);
        Assert.False(_rig.InGameScene);

        // the phone's store app takes the link
        var delivered = new List<string>();
        // Links opened by the app go to the phone's installed apps, where the next assignment
        // records them.
        _rig.Runtime.Application.InstalledApps = _phone.Utility.Apps;
        // Returning true reports the link as taken, and the recorded line names both the app and
        // the address it was given.
        _phone.Utility.Apps.Deliver = (app, uri) =>
        {
            delivered.Add(app.Name + " " + uri.OriginalString);
            return true;
        };
        // The store is added only when no app handles the market scheme.
        if (!_phone.Utility.Apps.Handles("market"))
            _phone.Settings.InstalledApps.Add(Orvane.Platform.Native.DesktopPhoneSettings.Store());
        Tap("force_update_panel.update");
        Assert.Equal([Orvane.Platform.Native.DesktopPhoneSettings.Store().Name + " market://details?id=" + _rig.Platform.AppIdentifier], delivered);
    }

    [Fact]
    public async Task A_failing_stage_shows_the_fatal_alert_naming_it_and_nothing_after_it_runs()
    {
        _rig = await StartupRig.StartAsync();
        // The status is set in the hook that runs before the SDK is built, so the dependency stage
        // meets it on its first check.
        _rig.Launch(host => ((LocalDependencyCheck)host.Dependencies).Status = DependencyStatus.UnavailableOther);

        // The stage is current before its check has failed, so the runner must be idle too.
        await _rig.StepUntilAsync(() => !_rig.Sdk.JobRunner.IsBusy && _rig.Controller.Stage == ProgressType.FirebaseDependencies);
        _rig.Host.Step(30);

        var alert = _rig.Sdk.ResolveOverlayController().FatalErrorController;
        var message = "";
        // Subscribing hands over the current message at once, so the text is there although the
        // alert opened earlier.
        using var subscription = alert.ErrorMessage.Subscribe(m => message = m);
        Assert.True(alert.IsAlertOpen());
        Assert.Equal("Start-up stopped at FirebaseDependencies: Could not resolve all Firebase dependencies: UnavailableOther", message);
        // StorageService belongs to a later stage, so a progress line with its name would mean
        // that the start-up had gone on.
        Assert.DoesNotContain(ProgressLines, l => l.Contains("StorageService", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_server_away_start_up_shows_the_no_connection_alert_and_completes_after_Retry_once_it_is_back()
    {
        _rig = await StartupRig.StartAsync();
        // a device that has answered the privacy question and signed in before
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        _rig.Host.OnMainThread(() => _rig.Controller.PrivacyController.OnAgreeClick());
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        _rig.Host.OnMainThread(() => _rig.Controller.SignInController.OnSignInAnonymousClick());
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        _rig.Close();

        // Stopped after the app has closed, so the first session is stored in full and the
        // relaunch is the one that finds no server.
        await _rig.Server.Server.StopAsync();
        _rig.Launch();
        var noConnection = _rig.Sdk.ResolveOverlayController().NoConnectionController;
        // Allows 60 seconds instead of the default 30, as the start-up has to give up on its
        // requests before the alert opens.
        await _rig.StepUntilAsync(() => noConnection.IsAlertOpen(), 60);
        Assert.False(_rig.InGameScene);

        await _rig.Server.RestartAsync();
        _rig.Host.Step(30);
        // The retry continues the launch already under way: the app is not launched again, and the
        // scene must follow from this tap.
        Tap("no_connection_popup.retry");
        await _rig.StepUntilAsync(() => _rig.InGameScene, 60);
        Assert.Contains(ProgressLines, l => l.EndsWith("Progress -> 13: Complete", StringComparison.Ordinal));
    }
}
