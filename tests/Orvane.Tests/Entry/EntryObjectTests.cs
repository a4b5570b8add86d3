/*
 * Exercises the entry object from outside, through its public calls, the back key, the window
 * close, pause changes and log entries. InitializeAsync gives each test a new rig on the shared
 * server, and DisposeAsync takes it down. Tests that need frames or input call Pump first, which
 * connects the SDK to the runtime; the others call the SDK directly. Outcomes are read from the
 * popup stack, the count of back presses that reached the game and the captured analytics reports.
 */
namespace Orvane.Tests.Entry;

using Engine;
using Orvane.Auth.Desktop;
using Orvane.Core;
using Orvane.League;
using Orvane.Platform.Auth.Providers;
using Orvane.Platform.Native;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.UI;
using Orvane.UI.Arcade;
using Orvane.UI.GameBar;
using Orvane.UI.Popups;

/// <summary>
/// The entry object built on the local server's clients, pumped by its life-cycle component on a
/// headless phone, with its two events and the analytics sinks in the test's own context. The
/// tests share one server: none changes what is server-wide, and each has a device of its own.
/// </summary>
public sealed class EntryObjectTests(TestServerFixture server) : IAsyncLifetime, IClassFixture<TestServerFixture>
{
    /// <summary>The composition, step by step.</summary>
    private static readonly string[] s_table =
    [
        "SubscriptionGroup", "TickerProvider", "OrvaneConfig", "OrvanePrivateConfig", "GameBootupConfig", "UserPrefs", "VantorBarContent",
        "BackendApplication", "NoConnectionHandler", "WorksInProgress", "RequestDispatcher", "AuthControl", "FatalErrorController", "PopupsStack",
        "ScreenshotController", "WizardController", "ReferralService", "DiscordVerifyService", "LocalNotificationControl", "JobRunner", "RemoteConfig",
        "AccountService", "ShopService", "BankService", "CloudAccount", "CloudProfile", "CloudTournament", "CloudSettings", "CloudPrizes", "CloudBoosts",
        "QuiboService", "ScoreService", "RoundService", "AdsService", "MediaNetworkControl", "CloudMessagingService", "GameStoreService",
        "StorageService", "SupportedGamesService", "ReviewService", "InterstitialService", "SheetService", "LeagueService", "BootupAppChecker",
        "ClaimService", "TermsConditionsService", "NostrService", "ArcadeFactoryStack", "ArcadeController", "WorkIndicatorController",
        "NoConnectionController", "OverlayController", "GameBarController", "GameCanvasController", "ShowTickets",
    ];

    /// <summary>
    /// Field initializers run before InitializeAsync, so the sinks and the phone are in place when
    /// the rig builds the SDK.
    /// </summary>
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private SdkRig _rig = null!;
    private int _gameBackPresses;

    public async ValueTask InitializeAsync()
    {
        _rig = await SdkRig.StartAsync(server.Server);
        // The handler is attached through the type and not to an SDK instance, so it stays
        // attached when a test replaces the rig's SDK. DisposeAsync has to remove it.
        OrvaneSDK.OnRequestNavigateBack += CountGameBack;
    }

    public async ValueTask DisposeAsync()
    {
        // Teardown runs in the reverse order of set-up: the SDK inside the rig ends while the
        // phone and the sinks are still there.
        OrvaneSDK.OnRequestNavigateBack -= CountGameBack;
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    /// <summary>
    /// Reads the rig on each access, so after a test assigns a new _rig.Sdk, this property and
    /// Popups follow the new instance.
    /// </summary>
    private OrvaneSDK Sdk => _rig.Sdk;
    private Runtime Runtime => _rig.Host.Runtime;
    private PopupsStack Popups => Sdk.ResolveOverlayController().PopupsStack;

    private void CountGameBack() => _gameBackPresses++;

    [Fact]
    public void Every_object_is_built_once_in_the_order_of_the_composition()
    {
        // The comparison covers order and count, so adding, removing or moving a service in the
        // composition requires the same change in s_table.
        Assert.Equal(s_table, Sdk.BuiltInOrder);
        Assert.Same(Sdk.ResolveOverlayController().ArcadeController, Sdk.ArcadeController);
        Assert.Same(Sdk.CloudAccount.CloudSave, Sdk.CloudSave);
    }

    [Fact]
    public void Without_its_configuration_asset_the_entry_object_fails_before_any_service_is_built()
    {
        // The failed build is an extra one on the same platform. _rig.Sdk still holds the SDK from
        // InitializeAsync, so teardown works as usual.
        var failure = Assert.Throws<InvalidOperationException>(() => _rig.Build(new NoResources()));

        Assert.Equal("Could not load Resources/OrvaneConfig", failure.Message);
    }

    [Fact]
    public void Show_tickets_is_the_negation_of_the_unverified_flag_from_the_start()
    {
        // No frame has run and nobody has signed in, so these are the values the constructor left.
        Assert.Equal(!Sdk.IsUnverified.Value, Sdk.ShowTickets.Value);
        Assert.Equal(Sdk.TicketsVisible, Sdk.ShowTickets.Value);
    }

    [Fact]
    public void Back_with_a_popup_open_closes_only_the_popup_and_the_game_hears_nothing()
    {
        Pump();
        var first = OpenAlert("first");
        var second = OpenAlert("second");

        // Each press takes one popup off the stack: the count goes from 2 to 1 here and from 1 to
        // 0 with the next press, while the game's counter stays at 0.
        _rig.Host.PressBack();

        Assert.Equal(1, Popups.Count);
        Assert.Equal(0, _gameBackPresses);
        _rig.Host.PressBack();
        Assert.Equal(0, Popups.Count);
        Assert.Equal(0, _gameBackPresses);
        // Keeps both controllers reachable up to this point, so neither can be collected while the
        // presses are being checked.
        GC.KeepAlive((first, second));
    }

    [Fact]
    public void Back_with_nothing_open_reaches_the_game_once_per_press()
    {
        Pump();

        _rig.Host.PressBack();
        // The extra frames show that a press is delivered once and not again on each later frame.
        _rig.Host.Step(5);

        Assert.Equal(1, _gameBackPresses);
        _rig.Host.PressBack();
        Assert.Equal(2, _gameBackPresses);
    }

    [Fact]
    public void An_open_fatal_error_alert_swallows_back_and_the_window_close()
    {
        Pump();
        Sdk.ShowFatalError("The draw could not be read");
        _rig.Host.Step();

        _rig.Host.PressBack();

        Assert.Equal(0, _gameBackPresses);
        // True means that something took the request and the window must stay open. As this comes
        // after the back press, it also shows that the press did not dismiss the alert.
        Assert.True(Sdk.RequestWindowClose());
    }

    [Fact]
    public void The_window_close_asks_the_back_chain_first_and_is_let_through_when_nothing_takes_it()
    {
        Pump();
        OpenAlert("Leave the round?");

        // The first request is used up by closing the popup, so the count falls from 1 to 0 and
        // the window stays. The second finds nothing to close and returns false, which lets the
        // window go.
        Assert.True(Sdk.RequestWindowClose());
        Assert.Equal(0, Popups.Count);
        Assert.False(Sdk.RequestWindowClose());
        // the close is the window's: the game is not asked what back means
        Assert.Equal(0, _gameBackPresses);
    }

    [Fact]
    public async Task Back_while_the_phones_account_chooser_is_open_cancels_only_the_chooser()
    {
        var chooser = new GoogleAccountChooser(Runtime, "Pellam");
        // The system back hook is handed over when the SDK is constructed, so the rig's SDK has to
        // be replaced. The old one is disposed first, and the new one is assigned to the rig so
        // that the rig disposes it at the end.
        _rig.Sdk.Dispose();
        _rig.Sdk = _rig.Build(systemBack: chooser.RequestNavigateBack);
        Pump();
        OpenAlert("under the chooser");
        // The task is kept and not awaited here, because it stays open until the chooser is
        // answered or cancelled, and the back press comes later.
        var choice = _rig.Host.OnMainThread(() => chooser.ChooseAsync([new StandInIdentity("ada", "Ada Lark", "ada.lark@example.com")], CancellationToken.None));
        _rig.Host.Step();

        _rig.Host.PressBack();
        _rig.Host.Step();

        // Checked before the await, so a chooser that ignored the back key fails the test here
        // instead of hanging it. A null result means that no identity was chosen.
        Assert.True(choice.IsCompleted);
        Assert.Null(await choice);
        Assert.Equal(1, Popups.Count);
        Assert.Equal(0, _gameBackPresses);
        // with the chooser gone the key reaches the overlay again
        _rig.Host.PressBack();
        Assert.Equal(0, Popups.Count);
    }

    [Fact]
    public void Off_android_the_back_key_does_nothing_in_the_sdk()
    {
        Pump();
        OpenAlert("kept");
        // The platform flag changes only after the alert is open, so the flag is the one
        // difference from the tests where back closes a popup.
        _sinks.Context.RunningOnAndroid = false;
        _rig.Host.PressBack();

        Assert.Equal(1, Popups.Count);
        Assert.Equal(0, _gameBackPresses);
    }

    [Fact]
    public void The_arcades_visibility_reaches_the_game_as_the_sdks_visibility_event()
    {
        var seen = new List<bool>();
        OrvaneSDK.BoolAction record = seen.Add;
        OrvaneSDK.OnOrvaneVisibilityChanged += record;
        try
        {
            Sdk.ArcadeController.SetVisible(true);
            Sdk.ArcadeController.SetVisible(false);
        }
        finally
        {
            OrvaneSDK.OnOrvaneVisibilityChanged -= record;
        }
        // without a subscriber it is not raised, and a disposed entry object no longer forwards
        Sdk.ArcadeController.SetVisible(true);
        Sdk.ArcadeController.SetVisible(false);
        OrvaneSDK.OnOrvaneVisibilityChanged += record;
        Sdk.Dispose();
        Sdk.ArcadeController.SetVisible(true);
        OrvaneSDK.OnOrvaneVisibilityChanged -= record;

        // Of the five SetVisible calls only the first two are recorded: the next two had no
        // subscriber, and the last had one but came after Dispose.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void The_events_plugin_is_registered_once_and_a_second_or_empty_one_is_reported()
    {
        var first = new EventsPlugin();

        // Only this call takes effect. The second plugin and the null each leave the first in
        // place and add one report, which gives the two messages expected below.
        Sdk.SetOrvaneEventsPlugin(first);
        Sdk.SetOrvaneEventsPlugin(new EventsPlugin());
        Sdk.SetOrvaneEventsPlugin(null);

        Assert.Same(first, Sdk.OrvaneEventsPlugin);
        Assert.Equal(["Unexpected state", "Unexpected state"], _sinks.Analytics.Reports.Select(r => r.Message));
    }

    [Fact]
    public void Resuming_tells_push_messaging_and_going_to_the_background_tells_nobody()
    {
        var push = PushStatus();
        _phone.Settings.NotificationsEnabled = false;

        // Notifications are already switched off on the phone, but the status keeps its old value
        // through the pause. Only the resume reads the setting again, so the value turns false
        // after RaisePauseChanged(false).
        Runtime.Application.RaisePauseChanged(true);
        _rig.Host.Step();
        Assert.True(push());
        Runtime.Application.RaisePauseChanged(false);
        _rig.Host.Step();
        Assert.False(push());
    }

    [Fact]
    public void An_engine_exception_entry_is_reported_once_and_warnings_and_errors_never()
    {
        Pump();

        Runtime.Log.LogWarning("The texture is large");
        Runtime.Log.LogError("A request failed");
        try
        {
            // The exception is really thrown and caught, because one that is only constructed has
            // no stack trace, and the last assertion looks for this method's name in it.
            throw new InvalidOperationException("A view was used after it was destroyed");
        }
        catch (InvalidOperationException e)
        {
            Runtime.Log.LogException(e);
        }

        var report = Assert.Single(_sinks.Analytics.Reports);
        Assert.Equal("InvalidOperationException: A view was used after it was destroyed", report.Message);
        Assert.Contains(nameof(An_engine_exception_entry_is_reported_once_and_warnings_and_errors_never), report.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_switches_the_in_game_bar_between_its_modes()
    {
        var bar = Sdk.ResolveGameCanvasController().GameBarController;
        var shown = new List<ActiveContainerType>();
        // Subscribing delivers the current value at once. That is why three mode switches give
        // four entries, the first being the Registered header from before any switch.
        using var watch = bar.ActiveContainer.Subscribe(shown.Add);
        Assert.IsType<NormalVantorBarContent>(Sdk.VantorBarContent.Value);

        Sdk.SetZenMode();
        Assert.IsType<ZenVantorBarContent>(Sdk.VantorBarContent.Value);
        Sdk.SetNormalMode();
        Assert.IsType<NormalVantorBarContent>(Sdk.VantorBarContent.Value);

        // the league bar keeps its own copy of the attempt's grid
        var grid = new List<DailyGroupAttempt.AttemptState> { DailyGroupAttempt.AttemptState.Missed, DailyGroupAttempt.AttemptState.Available };
        var attempt = new LeagueAttemptActions.AttemptAvailableData("league1", 2, "attempt2", LeagueTime.Period.First, grid,
            new DateTime(2026, 12, 26, 8, 0, 0, DateTimeKind.Utc), new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc), "20261226");
        Sdk.SetLeagueMode(attempt);
        grid[1] = DailyGroupAttempt.AttemptState.ScorePosted;
        var league = Assert.IsType<LeagueVantorBarContent>(Sdk.VantorBarContent.Value);
        Assert.Equal("attempt2", league.Data.AttemptId);
        Assert.Equal([DailyGroupAttempt.AttemptState.Missed, DailyGroupAttempt.AttemptState.Available], league.Data.PlayerGrid);
        // nobody has signed in: the player counts as verified, so normal mode shows the registered header
        Assert.Equal([ActiveContainerType.Registered, ActiveContainerType.ZenBar, ActiveContainerType.Registered, ActiveContainerType.LeagueBar], shown);
    }

    [Theory]
    [InlineData(ArcadePanelType.Home)]
    [InlineData(ArcadePanelType.Prizes)]
    [InlineData(ArcadePanelType.Claim)]
    [InlineData(ArcadePanelType.League)]
    public void Opening_the_arcade_at_a_kind_that_routes_to_home_shows_home_and_the_window_close_goes_to_it_first(ArcadePanelType panel)
    {
        Pump();
        Sdk.OpenVantorPanel(panel);

        Assert.True(Sdk.ArcadeController.Visible.Value);
        Assert.IsType<Orvane.UI.Arcade.Panels.Home.HomePanelController>(Sdk.ArcadeController.ArcadeFactoryStack.TopPanel);
        // The open arcade takes the request, so the answer is true and the window stays.
        Assert.True(Sdk.RequestWindowClose());
    }

    [Fact]
    public void A_second_life_cycle_component_in_a_later_scene_removes_itself_and_the_first_keeps_its_hooks()
    {
        var first = Pump();
        Runtime.Scenes.Register("later", runtime => new GameObject(runtime, "LaterLifeCycle").AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => Sdk));
        Runtime.Time.TargetFrameRate = 30;
        Runtime.Time.TargetFrameRate = OrvaneLifeCycle.TargetFrameRate;

        // Loading the scene runs the registered builder, which adds the second component. The two
        // frames after it let that component remove itself before the look-ups.
        Runtime.Scenes.LoadScene("later");
        _rig.Host.Step(2);

        Assert.Same(first, OrvaneLifeCycle.Instance(Runtime));
        Assert.Null(Runtime.Find("LaterLifeCycle"));
        Assert.Equal(OrvaneLifeCycle.TargetFrameRate, Runtime.Time.TargetFrameRate);
        // one component forwards: an exception entry is reported once, a back press reaches the game once
        Runtime.Log.LogException(new InvalidOperationException("once"));
        _rig.Host.PressBack();
        Assert.Single(_sinks.Analytics.Reports);
        Assert.Equal(1, _gameBackPresses);
    }

    [Fact]
    public void A_failed_build_stops_the_pump_and_is_logged_once()
    {
        var builds = 0;
        // The factory counts its calls and always throws. Ten frames, a deep link and one more
        // frame must leave the count at 1: the failure is remembered in BuildFailure and the build
        // is not tried again.
        var component = new GameObject(Runtime, "FailingLifeCycle").AddComponent<OrvaneLifeCycle>(c => c.Sdk = () =>
        {
            builds++;
            throw new InvalidOperationException("Could not load Resources/OrvaneConfig");
        });

        _rig.Host.Step(10);
        Runtime.Application.RaiseDeepLink("pellam://twitter-callback?oauth_token=t");
        _rig.Host.Step();
        // Exception entries must still reach analytics when there is no SDK. The assertion on it
        // matches by text, so any other report does not disturb the count.
        Runtime.Log.LogException(new InvalidOperationException("still reported"));

        Assert.Equal(1, builds);
        Assert.Equal("Could not load Resources/OrvaneConfig", component!.BuildFailure!.Message);
        Assert.Single(_rig.Host.Log.Entries, e => e.Message.Contains("The SDK could not be built", StringComparison.Ordinal));
        Assert.Single(_sinks.Analytics.Reports, r => r.Message.Contains("still reported", StringComparison.Ordinal));
    }

    /// <summary>Places the life-cycle component and the overlay as the app's scenes do, and runs a frame.</summary>
    private OrvaneLifeCycle Pump()
    {
        // The component receives a function and not an instance, so it gets the SDK the rig holds
        // when it asks. A test that swaps the SDK therefore does so before calling Pump.
        var component = new GameObject(Runtime, "OrvaneLifeCycle").AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => Sdk)!;
        OverlayCanvas.Create(Runtime, Sdk.ResolveOverlayController());
        _rig.Host.Step();
        return component;
    }

    /// <summary>
    /// Puts an alert with one button on the overlay's stack; the button's action is the alert's own
    /// ClosePopup. The frame that follows lets the overlay take up the popup before the caller
    /// presses back or requests a close.
    /// </summary>
    private CommonAlertPopupController OpenAlert(string title)
    {
        var alert = new CommonAlertPopupController(Popups);
        alert.Setup(title, "", "OK", alert.ClosePopup, "", null);
        Popups.OpenPopup(alert);
        _rig.Host.Step();
        return alert;
    }

    /// <summary>Push messaging's status with the player's opt-in stored, as the entry object's push service reads it.</summary>
    private Func<bool> PushStatus()
    {
        // The opt-in must be stored before Build, since the new push service is expected to report
        // enabled as soon as it exists.
        new UserPrefs(Runtime.Preferences).CloudMessagingEnabled = true;
        var sdk = _rig.Build();
        var push = sdk.CloudMessagingService;
        Assert.True(push.PushNotificationsEnabled.Value);
        // The component is tied to this second SDK and not to the rig's own, so pause changes
        // reach the push service being watched.
        new GameObject(Runtime, "OrvaneLifeCycle").AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => sdk);
        _rig.Host.Step();
        // Returns a function so that the caller reads the current value on each call, before and
        // after the resume.
        return () => push.PushNotificationsEnabled.Value;
    }

    /// <summary>
    /// Answers null for every path, which is how a missing configuration asset looks to the SDK.
    /// </summary>
    private sealed class NoResources : ITextResources
    {
        public string? LoadText(string path) => null;
    }

    /// <summary>
    /// The bodies are empty because the test only compares which instance is registered.
    /// </summary>
    private sealed class EventsPlugin : IOrvaneEventsPlugin
    {
        public void OnLoadingCompleted()
        {
        }

        public void LogSingularEvent(string eventName)
        {
        }

        public void LogSingularEvent(string eventName, IReadOnlyDictionary<string, object> args)
        {
        }
    }
}
