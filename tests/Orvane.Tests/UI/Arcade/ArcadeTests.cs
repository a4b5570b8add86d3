/*
 * Checks how the arcade's panel stack opens, layers, animates and closes its panels, and what the
 * in-game bar, the back key and the log do meanwhile. xUnit builds a new instance for each test
 * and runs InitializeAsync first, so the SDK rig, the recorded visibility changes and the count of
 * back presses start fresh. Tests open panels through Stack, move the clock by stepping frames,
 * then read the views through the small helpers at the end. Animation lengths are counted in
 * frames of 1/60 s, often with one extra frame to be past the end. Work that waits on the server
 * goes through StepUntilAsync or Run, which keep frames going until it is done.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Terms;
using global::Testing.Headless;
using Orvane.Tests.Core;
using Orvane.Tests.Entry;
using Orvane.Tests.Native;
using Orvane.UI;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Arcade.Panels.Home;
using Orvane.UI.Arcade.Panels.TermsConditions;
using Orvane.UI.GameBar;
using Orvane.UI.Popups;
using Orvane.Testing.Server;

using Orvane.Reactive;

/// <summary>
/// The arcade on the entry object as the app builds it (its services against the local server in
/// process), with the overlay canvas and the in-game bar on a headless 450 × 900 phone, frames of
/// 1/60 s on the fake clock. Kinds whose screens do not exist yet are driven with step panels built
/// on the real panel frame.
/// </summary>
public sealed class ArcadeTests : IAsyncLifetime
{
    /// <summary>
    /// Limit for the waits that depend on an answer from the in-process server; waits for
    /// animations use fixed frame counts instead.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    /// <summary>
    /// The values raised by OnArcadeVisibilityChanged, in order: one opening and closing gives
    /// [true, false], however many panels were stacked in between, and an empty list means the
    /// arcade never showed.
    /// </summary>
    private readonly List<bool> _visibility = [];
    private SdkRig _rig = null!;
    private ArcadePanel _arcadePanel = null!;
    /// <summary>
    /// Back presses that got past popups and panels and reached the game.
    /// </summary>
    private int _gameBackPresses;

    /// <summary>
    /// Order matters here: the rig comes first because everything else is reached through its SDK,
    /// the listeners are attached before any panel can open, and the arcade panel can be looked up
    /// only once the overlay canvas has created it.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        _rig = await SdkRig.StartAsync();
        Arcade.OnArcadeVisibilityChanged += _visibility.Add;
        // This event is static and outlives the rig, so DisposeAsync has to detach the handler or
        // later tests would keep calling into this instance.
        OrvaneSDK.OnRequestNavigateBack += CountGameBack;
        _rig.Host.OnMainThread(() =>
        {
            new GameObject(Runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => Sdk);
            var canvas = new GameObject(Runtime, "GameCanvas").With<Canvas>().With<LogicalPixelsCanvasScaler>();
            var safe = canvas.Transform.Child("SafeArea");
            safe.RectTransform.Stretch();
            GameCanvas.Place(canvas, safe.Transform, Sdk.ResolveGameCanvasController);
            OverlayCanvas.Create(Runtime, Sdk.ResolveOverlayController());
        });
        // The arcade's object is inactive while no panel is open, so a search of active objects
        // alone would miss it.
        _arcadePanel = Runtime.Find("ArcadePanel", includeInactive: true)!.GetComponent<ArcadePanel>()!;
        // With this factory in place step panels get views, and the terms panel still shows its
        // own title and text. The test of a panel without a view puts PanelsFactory.CreatePanel
        // back.
        _arcadePanel.CreatePanel = StepPanelView.Factory;
        _rig.Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        // Both handlers come off before the rig is disposed, since Arcade is reached through the
        // rig's SDK. Removing _visibility.Add works although it is a new delegate, because
        // delegates with the same target and method compare equal.
        OrvaneSDK.OnRequestNavigateBack -= CountGameBack;
        Arcade.OnArcadeVisibilityChanged -= _visibility.Add;
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    private OrvaneSDK Sdk => _rig.Sdk;
    private Runtime Runtime => _rig.Host.Runtime;
    private ArcadeController Arcade => Sdk.ArcadeController;
    private ArcadeFactoryStack Stack => Arcade.ArcadeFactoryStack;
    /// <summary>
    /// Reads the first child rather than the bar's own object, which has to stay findable while the
    /// bar is hidden.
    /// </summary>
    private bool BarShows => Runtime.Find("GameBar")!.Transform.GetChild(0).GameObject.ActiveInHierarchy;

    private void CountGameBack() => _gameBackPresses++;

    /// <summary>
    /// Builds the whole log line, level prefix included, because the routing test compares complete
    /// lines and not fragments.
    /// </summary>
    private static string Refused(string what) => "Info " + ArcadeFactoryStack.NotBuiltMessage + ": " + what;

    /// <summary>
    /// What opening the arcade at each kind does for a registered player: whether Home opens, the
    /// kind refused because its screen is missing (Home's pending request once Home has entered, or
    /// the kind itself), or a throw (neither); and the kind Home opened over itself, if any.
    /// </summary>
    public static TheoryData<ArcadePanelType, bool, string?, ArcadePanelType?> RegisteredRoutes => new()
    {
        { ArcadePanelType.Home, true, null, null },
        { ArcadePanelType.Prizes, true, null, null },
        { ArcadePanelType.Claim, true, null, ArcadePanelType.Claim },
        // never joined: the tutorial wizard opens and Home beneath it
        { ArcadePanelType.League, true, null, null },
        { ArcadePanelType.Account, false, null, null },
        { ArcadePanelType.AnonSupport, false, null, null },
        { ArcadePanelType.Settings, false, null, null },
        { ArcadePanelType.TermsConditions, false, null, null },
        { ArcadePanelType.Referral, false, null, null },
        { ArcadePanelType.DiscordVerify, false, null, null },
        { ArcadePanelType.AboutLeagues, false, null, null },
    };

    /// <summary>
    /// Each row runs against a Google account, as an anonymous player would get Home for every
    /// kind. The Claim row, for example, expects Home with Claim over it: two panels, Claim on top,
    /// the arcade visible and the bar hidden. The Account row expects a throw that leaves the stack
    /// empty and the bar showing.
    /// </summary>
    [Theory]
    [MemberData(nameof(RegisteredRoutes))]
    public async Task Opening_the_arcade_routes_each_kind_and_a_kind_without_its_screen_is_refused_with_one_line(ArcadePanelType panelType, bool home,
        string? refused, ArcadePanelType? over)
    {
        // The providers have to be set up with the local platform's endpoints before the Google
        // sign-in on the next line can use them.
        _rig.Host.OnMainThread(() => Sdk.AuthControl.SetupSignInProviders(Sdk.Config, new OrvanePrivateConfig(_rig.Platform.Endpoints)));
        await Run(() => Sdk.AuthControl.SignInWithProvider(SignInProvider.Type.Google, false, "arcade"));
        Assert.False(Sdk.AuthControl.User.IsAnonymous.Value);
        // A row with neither Home nor a refused kind stands for a throw.
        if (!home && refused is null)
        {
            var failure = Assert.Throws<ArgumentOutOfRangeException>(() => Sdk.OpenVantorPanel(panelType));
            Assert.Equal("panelType", failure.ParamName);
        }
        else
        {
            Sdk.OpenVantorPanel(panelType);
        }
        // Home takes 0.5 s to enter and opens its pending request only after that, so a shorter
        // wait would miss the second panel.
        _rig.Host.StepSeconds(0.6f);
        // When refused is null the expected list is empty, so even one "not built" line in the log
        // fails the row.
        Assert.Equal(refused is null ? [] : [Refused(refused)],
            _sinks.Log.Lines.Where(l => l.Contains(ArcadeFactoryStack.NotBuiltMessage, StringComparison.Ordinal)));
        // Reads as: no Home gives 0, Home alone gives 1, Home with another kind over it gives 2.
        Assert.Equal(home ? over is null ? 1 : 2 : 0, Stack.Count);
        Assert.Equal(over ?? (home ? ArcadePanelType.Home : null), Stack.TopPanel?.PanelType);
        Assert.Equal(home, Arcade.Visible.Value);
        Assert.Equal(!home, BarShows);
    }

    /// <summary>
    /// Goes through all values of the enum, so a newly added kind is covered without touching the
    /// test. Each round closes Home again and checks for an empty stack, which makes the next kind
    /// start from a closed arcade.
    /// </summary>
    [Fact]
    public async Task An_anonymous_player_gets_home_for_every_kind()
    {
        await Run(() => Sdk.AuthControl.SignInAnonymously("arcade"));
        Assert.True(Sdk.AuthControl.User.IsAnonymous.Value);

        foreach (var panelType in Enum.GetValues<ArcadePanelType>())
        {
            Sdk.OpenVantorPanel(panelType);
            _rig.Host.StepSeconds(0.6f);
            Assert.IsType<HomePanelController>(Stack.TopPanel);
            Stack.RequestNavigateBack();
            // The first panel's exit lasts 0.25 s, so 0.3 s is enough for the stack to let go of
            // it.
            _rig.Host.StepSeconds(0.3f);
            Assert.Equal(0, Stack.Count);
        }

        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains(ArcadeFactoryStack.NotBuiltMessage, StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one full cycle: Home opens, Claim stacks over it, and two back presses take them off
    /// in reverse order. The third press finds no panel and goes to the game.
    /// </summary>
    [Fact]
    public void Panels_push_stack_and_close_one_by_one_with_back_and_the_arcade_and_the_bar_follow_the_stack()
    {
        var home = StepPanelController.Open(Stack, ArcadePanelType.Home);
        Assert.Equal(PanelBehaviourType.InitialPanel, home.BehaviourType);
        Assert.True(Arcade.Visible.Value);
        _rig.Host.StepSeconds(0.5f);
        // The 0.5 s entrance fills exactly 30 frames; one more frame makes sure its end has been
        // handled before the bar and the Shown count are read.
        _rig.Host.Step();
        Assert.False(BarShows);
        Assert.Equal(1, home.Shown);

        var claim = StepPanelController.Open(Stack, ArcadePanelType.Claim);
        Assert.Equal(PanelBehaviourType.StackingPanel, claim.BehaviourType);
        Assert.Same(claim, Stack.TopPanel);
        // the kind on top opens nothing; a kind lower in the stack would stack again
        Assert.False(OpenAgain(ArcadePanelType.Claim));
        _rig.Host.StepSeconds(0.3f);
        _rig.Host.Step();
        Assert.Equal(1, claim.Shown);

        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.2f);
        // still leaving: it is the top until its exit has ended
        Assert.Equal(2, Stack.Count);
        Assert.False(claim.IsDisposed);
        // Brings the time since the back press to 0.35 s, past the 0.3 s exit of a stacked panel.
        _rig.Host.StepSeconds(0.15f);
        Assert.Equal(1, Stack.Count);
        Assert.Equal(1, claim.Hidden);
        Assert.True(claim.IsDisposed);
        Assert.True(claim.View!.IsDestroyed);
        // Being covered by Claim and uncovered again does not count as hiding; only a panel's own
        // exit does.
        Assert.Equal(0, home.Hidden);
        Assert.True(Arcade.Visible.Value);

        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.3f);
        Assert.Equal(0, Stack.Count);
        Assert.True(home.IsDisposed);
        Assert.True(home.View!.IsDestroyed);
        // Just two changes for two panels: stacking Claim and removing it raised nothing, as the
        // arcade stayed visible throughout.
        Assert.Equal([true, false], _visibility);
        Assert.True(BarShows);
        Assert.False(Runtime.Find("ArcadePanel", includeInactive: true)!.ActiveSelf);

        // with the arcade closed the game hears the back key
        _rig.Host.PressBack();
        // A count of one also shows that the two earlier presses were used up by the panels.
        Assert.Equal(1, _gameBackPresses);
    }

    /// <summary>
    /// One back press must do one thing: the first closes the popup and leaves Home in place, the
    /// second closes Home, and neither reaches the game.
    /// </summary>
    [Fact]
    public void Back_goes_to_a_popup_over_the_arcade_before_the_panel()
    {
        var home = StepPanelController.Open(Stack, ArcadePanelType.Home);
        _rig.Host.StepSeconds(0.5f);
        var popups = Sdk.ResolveOverlayController().PopupsStack;
        var alert = new CommonAlertPopupController(popups);
        alert.Setup("Over the arcade", "", "OK", alert.ClosePopup, "", null);
        popups.OpenPopup(alert);
        _rig.Host.Step();

        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.5f);
        Assert.Equal(0, popups.Count);
        Assert.Equal(1, Stack.Count);

        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.3f);
        Assert.Equal(0, Stack.Count);
        Assert.True(home.IsDisposed);
        Assert.Equal(0, _gameBackPresses);
    }

    /// <summary>
    /// Three panels are open when the close is requested. The two lower ones are disposed within
    /// the call, while the top one stays in the stack until its exit animation has ended.
    /// </summary>
    [Fact]
    public void Close_all_removes_the_panels_below_at_once_and_animates_the_top_out()
    {
        var home = StepPanelController.Open(Stack, ArcadePanelType.Home);
        var draw = StepPanelController.Open(Stack, ArcadePanelType.DailyDraw);
        var boosts = StepPanelController.Open(Stack, ArcadePanelType.Boosts);
        _rig.Host.StepSeconds(0.5f);

        Stack.RequestCloseAll(boosts);

        // TopPanel is read Count times, so the comparison checks the length as well: with three
        // panels left it would give three entries and fail.
        Assert.Equal([boosts], Enumerable.Range(0, Stack.Count).Select(_ => Stack.TopPanel));
        Assert.True(home.IsDisposed && draw.IsDisposed);
        // The lower panels go without an exit of their own, so their Hidden counts stay at zero
        // although they are disposed.
        Assert.Equal(0, home.Hidden + draw.Hidden);
        Assert.True(Arcade.Visible.Value);
        // The controllers are disposed at once, but their views are checked as destroyed only
        // after a frame has run.
        _rig.Host.Step();
        Assert.True(home.View!.IsDestroyed && draw.View!.IsDestroyed);
        _rig.Host.StepSeconds(0.3f);
        Assert.Equal(0, Stack.Count);
        Assert.Equal(1, boosts.Hidden);
        Assert.Equal([true, false], _visibility);
    }

    /// <summary>
    /// The look of each behaviour type, sampled on the fake clock: the first panel's backdrop grows
    /// and darkens while its contents wait for the last quarter; a stacked panel slides in from half
    /// a canvas width and fades in as p⁴ over a transparent backdrop; the one below fades out in
    /// 0.15 s and moves left by an eighth of the canvas width.
    /// </summary>
    [Fact]
    public void Each_behaviour_type_animates_in_and_out_by_its_numbers()
    {
        var home = StepPanelController.Open(Stack, ArcadePanelType.Home);
        var homeView = home.View!;
        Assert.Equal((56f, 0.5f, 0f), Backdrop(homeView));
        // 15 of the entrance's 30 frames. The backdrop runs over the first three quarters, so it
        // is at 0.5 / 0.75 = 2/3 of its way: 56 + 844 × (1 − (1/3)⁴) ≈ 889.6.
        _rig.Host.Step(15);
        // p 0.5: the backdrop nearly full (Quartic.Out of 2/3), almost black, the contents not yet in
        AssertLook((889.6f, 0.997f, 0f), Backdrop(homeView));
        // 27 of 30 frames. The contents use the last quarter, hence (0.9 − 0.75) / 0.25 = 0.6.
        _rig.Host.Step(12);
        // p 0.9: the whole screen, the contents at 0.6
        AssertLook((900f, 1f, 0.6f), Backdrop(homeView));
        // A first panel grows in place and does not slide, unlike the stacked one below, which
        // starts 225 (half of 450) to the right.
        Assert.Equal(0f, homeView.Layout!.Behaviour.StackingTranslation!.Transform.LocalPosition.X);
        _rig.Host.Step(4);

        var claim = StepPanelController.Open(Stack, ArcadePanelType.Claim);
        var claimView = claim.View!;
        Assert.Equal(225f, X(claimView.Layout!.Behaviour.StackingTranslation!), 2);
        Assert.Equal(0f, ContentsAlpha(claimView));
        // 9 of the stacked entrance's 18 frames, which is also the 0.15 s the panel below needs to
        // fade out and to reach −450 / 8 = −56.25.
        _rig.Host.Step(9);
        // p 0.5: 1 − cos(π/4) of 225 still to go, alpha 0.5⁴; the panel below is gone and a little to the left
        Assert.Equal(65.9f, X(claimView.Layout.Behaviour.StackingTranslation!), 1);
        Assert.Equal(0.0625f, ContentsAlpha(claimView), 3);
        Assert.Equal(0f, BackdropImage(claimView).Color.A);
        Assert.Equal(0f, Alpha(homeView.Layout.Behaviour.VisibilityFader!), 3);
        Assert.Equal(-56.25f, X(homeView.Layout.Behaviour.VisibilityContentsTranslation!), 1);
        _rig.Host.Step(10);
        Assert.Equal(0f, X(claimView.Layout.Behaviour.StackingTranslation!), 1);
        Assert.Equal(1f, ContentsAlpha(claimView), 3);

        // out: the stacked panel slides back right over 0.3 s, the one below comes back
        claim.RequestClosePanel();
        // Halfway through the exit the stacked panel is where it was halfway in, and the panel
        // below is still invisible: it returns in the second half only.
        _rig.Host.Step(9);
        Assert.Equal(65.9f, X(claimView.Layout.Behaviour.StackingTranslation!), 1);
        Assert.Equal(0f, Alpha(homeView.Layout.Behaviour.VisibilityFader!), 3);
        _rig.Host.Step(10);
        Assert.Equal(1f, Alpha(homeView.Layout.Behaviour.VisibilityFader!), 3);
        Assert.Equal(0f, X(homeView.Layout.Behaviour.VisibilityContentsTranslation!), 1);

        // the first panel leaves in 0.25 s: its contents go in the first quarter, the backdrop shrinks back
        home.RequestClosePanel();
        // A quarter of the 15-frame exit is 3.75 frames, so the fourth frame is the first with the
        // contents fully gone.
        _rig.Host.Step(4);
        Assert.Equal(0f, ContentsAlpha(homeView), 3);
        // 16 frames in all, one past the 0.25 s exit.
        _rig.Host.Step(12);
        Assert.Equal(0, Stack.Count);
    }

    /// <summary>
    /// Puts the app's own factory back, which knows no view for a step panel. The controller must
    /// then be disposed and not pushed, or the arcade would show with nothing in it.
    /// </summary>
    [Fact]
    public void A_panel_for_which_no_view_can_be_made_is_never_pushed()
    {
        _arcadePanel.CreatePanel = PanelsFactory.CreatePanel;

        var orphan = StepPanelController.Open(Stack, ArcadePanelType.Home);
        // Longer than the 30-frame entrance, so a panel or visibility change that came late would
        // be noticed too.
        _rig.Host.Step(40);

        Assert.Contains("Error " + PanelsFactory.UndefinedControllerMessage, _sinks.Log.Lines);
        Assert.Equal(0, Stack.Count);
        Assert.True(orphan.IsDisposed);
        Assert.False(Arcade.Visible.Value);
        Assert.Empty(_visibility);
        // False tells the caller that nothing took the back request.
        Assert.False(Stack.RequestNavigateBack());
    }

    [Fact]
    public async Task The_terms_panel_shows_the_running_draws_terms_and_leaves_no_subscription_behind()
    {
        // The schedule has to be on the server before the panel opens and asks for it.
        Schedule("ev-7");
        // The casts to Variable are there to reach SubscriberCount. The counts taken before
        // opening are the baseline that closing must restore exactly.
        var sats = (Variable<long>)Sdk.CloudPrizes.UnclaimedSats;
        var tickets = (Variable<int>)Sdk.CloudTournament.PlayerTickets;
        var terms = (Variable<string>)Sdk.TermsConditionsService.TermsText;
        var before = (sats.SubscriberCount, tickets.SubscriberCount, terms.SubscriberCount);

        _rig.Host.OnMainThread(() => Stack.OpenTermsConditionsPanel("ev-7"));
        var panel = Assert.IsType<TermsConditionsPanelController>(Stack.TopPanel);
        Assert.Equal("Terms and conditions", Text("Title"));
        await _rig.Host.StepUntilAsync(() => Text("TermsText").Contains("(UTC)", StringComparison.Ordinal), Timeout);
        Assert.Contains("from 2026-12-26 00:00 to 2026-12-27 00:00 (UTC)", Text("TermsText"), StringComparison.Ordinal);
        Assert.Contains("screen_view_panel", _sinks.EventNames);
        // Makes the final comparison meaningful: if the open panel had not subscribed, unchanged
        // counts would prove nothing.
        Assert.True(sats.SubscriberCount > before.Item1 && terms.SubscriberCount > before.Item3);

        // Leaves through the header's button instead of the back key, so the button's own route is
        // tested as well.
        _rig.Host.TapAt(_rig.Host.ScreenCenterOf(_rig.Host.Find("BackButton")));
        _rig.Host.StepSeconds(0.3f);

        Assert.Equal(0, Stack.Count);
        Assert.True(panel.IsDisposed);
        Assert.Equal(before, (sats.SubscriberCount, tickets.SubscriberCount, terms.SubscriberCount));
    }

    /// <summary>
    /// Samples header alphas at chosen frames for both ways a terms panel can enter: first over the
    /// game (30 frames) and stacked over Home (18 frames).
    /// </summary>
    [Fact]
    public void A_first_panels_header_hands_the_bar_look_over_to_its_title_and_a_stacked_one_shows_only_its_title()
    {
        Stack.OpenTermsConditionsPanel("ev-header");
        var terms = (TermsConditionsPanelController)Stack.TopPanel!;
        // first over the game: the pills at full alpha, cleared by half the entrance, the title over the second half
        Assert.Equal((1f, 0f), (HeaderAlpha("RegisteredHeaderComponent"), HeaderAlpha("StandardHeaderComponent")), new AlphaComparer());
        _rig.Host.Step(15);
        Assert.Equal((0f, 0f), (HeaderAlpha("RegisteredHeaderComponent"), HeaderAlpha("StandardHeaderComponent")), new AlphaComparer());
        _rig.Host.Step(16);
        Assert.Equal((0f, 1f), (HeaderAlpha("RegisteredHeaderComponent"), HeaderAlpha("StandardHeaderComponent")), new AlphaComparer());

        // the pills in a panel header open nothing
        _rig.Host.Tap(Runtime.Find("StandardHeader")!.GetComponentInChildren<RegisteredHeaderComponent>(includeInactive: true)!.SatsText!.GameObject);
        Assert.Same(terms, Stack.TopPanel);
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains(ArcadeFactoryStack.NotBuiltMessage, StringComparison.Ordinal));
        terms.RequestClosePanel();
        _rig.Host.StepSeconds(0.3f);

        var home = StepPanelController.Open(Stack, ArcadePanelType.Home);
        _rig.Host.StepSeconds(0.5f);
        Stack.OpenTermsConditionsPanel("ev-header");
        // 8 of 18 frames is just under half: the pills are not shown at all in a stacked header,
        // and the title has not begun.
        _rig.Host.Step(8);
        Assert.Equal((0f, 0f), (HeaderAlpha("RegisteredHeaderComponent"), HeaderAlpha("StandardHeaderComponent")), new AlphaComparer());
        // 14 of 18 frames lies about 0.56 into the second half, where the title fades in; a range
        // is checked, not an exact value.
        _rig.Host.Step(6);
        Assert.Equal(0f, HeaderAlpha("RegisteredHeaderComponent"));
        Assert.InRange(HeaderAlpha("StandardHeaderComponent"), 0.5f, 1f);
        _rig.Host.Step(5);
        Assert.Equal((0f, 1f), (HeaderAlpha("RegisteredHeaderComponent"), HeaderAlpha("StandardHeaderComponent")), new AlphaComparer());
        GC.KeepAlive(home);

        // A controller the factory has no component for gives null and one error line, not an
        // exception.
        Assert.Null(HeaderComponentsFactory.CreateHeaderComponent(new StandardHeaderComponentController(null), Runtime.Find("StandardHeader")!.Transform));
        Assert.Contains("Error " + HeaderComponentsFactory.UndefinedControllerMessage, _sinks.Log.Lines);
    }

    [Fact]
    public async Task Frames_with_the_terms_panel_open_and_nothing_shown_changing_allocate_nothing()
    {
        Schedule("ev-9");
        _rig.Host.OnMainThread(() => Stack.OpenTermsConditionsPanel("ev-9"));
        await _rig.Host.StepUntilAsync(() => Text("TermsText").Contains("(UTC)", StringComparison.Ordinal), Timeout);
        // Two seconds of frames let the entrance end and get first-use allocations out of the way
        // before measuring.
        _rig.Host.Step(120);

        // five seconds: the tickers tick five times and recompute what the header's pills show
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter belongs to the current thread, so keep awaits out from between the two
        // readings: the test could resume on another thread and compare unrelated numbers.
        // Anything else that allocates here would also be counted.
        _rig.Host.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Covers two ways of having no terms, an empty answer and a failed request. Both must end in
    /// the same text: the bundled instructions, a blank separator and the event's terms address.
    /// </summary>
    [Fact]
    public async Task An_event_without_a_schedule_and_a_failed_request_show_the_backup_instructions_with_the_terms_address()
    {
        var backup = BundledStrings.ForKey(OrvaneStrings.Main, TermsConditionsService.BackupInstructionsKey) + "\n \n";

        // the event service answers 204 for an event it has no schedule of
        _rig.Host.OnMainThread(() => Stack.OpenTermsConditionsPanel("ev-unscheduled"));
        await _rig.Host.StepUntilAsync(() => Text("TermsText").StartsWith(backup, StringComparison.Ordinal), Timeout);
        Assert.Equal(backup + Sdk.TermsConditionsService.TermsAndConditionsUrl("ev-unscheduled"), Text("TermsText"));
        Stack.RequestNavigateBack();
        _rig.Host.StepSeconds(0.3f);

        // a service at an address that answers 404: the same text, and no fatal alert
        var failing = new TermsConditionsService(Sdk.RequestDispatcher, Sdk.JobRunner, new Uri(_rig.Server.BaseAddress, "missing").AbsoluteUri, "plain");
        // The failing service needs a stack of its own, as the SDK's stack already holds the
        // working one. The other services are shared with the SDK.
        var stack = new ArcadeFactoryStack(new ArcadePanelServices
        {
            AuthControl = Sdk.AuthControl,
            CloudPrizes = Sdk.CloudPrizes,
            CloudTournament = Sdk.CloudTournament,
            LeagueService = Sdk.LeagueService,
            TermsConditionsService = failing,
        });
        using var arcade = new ArcadeController(Sdk.AuthControl, stack);
        _rig.Host.OnMainThread(() =>
        {
            // The panel is set up on the new arcade before the terms are opened, because a
            // controller without a view would not be pushed.
            ArcadePanel.Create(_rig.Host.CreateCanvas("Failing", sortingOrder: 200).Transform).Setup(arcade);
            stack.OpenTermsConditionsPanel("ev-7");
        });
        var shown = stack.TopPanel!.GetHashCode();
        await _rig.Host.StepUntilAsync(() => Texts("TermsText").Any(t => t.StartsWith(backup, StringComparison.Ordinal)), Timeout);
        Assert.Contains(backup + failing.TermsAndConditionsUrl("ev-7"), Texts("TermsText"));
        Assert.False(Sdk.ResolveOverlayController().FatalErrorController.IsAlertOpen());
        GC.KeepAlive(shown);
    }

    /// <summary>
    /// Checks that the header's alpha follows the scroll position: 0 at the top, rising evenly to
    /// 0.9 at 50 and staying there. Scrolled by 40, for instance, it is 0.9 × 40 / 50 = 0.72.
    /// </summary>
    [Fact]
    public async Task A_drag_and_the_wheel_scroll_the_terms_and_the_header_darkens_with_the_scroll()
    {
        Schedule("ev-8");
        _rig.Host.OnMainThread(() => Stack.OpenTermsConditionsPanel("ev-8"));
        await _rig.Host.StepUntilAsync(() => Text("TermsText").Contains("(UTC)", StringComparison.Ordinal), Timeout);
        _rig.Host.StepSeconds(0.6f);
        var header = _rig.Host.Find("StandardHeader").GetComponent<Image>()!;
        var content = _rig.Host.Find("TermsScroll").GetComponent<ScrollRect>()!.Content!;
        Assert.Equal(0f, header.Color.A);

        // held part of the way up: the header darkens by the distance, 90 % at 50
        var input = Runtime.Input;
        input.PushPointerDown(new Vector2(225, 400));
        _rig.Host.Step();
        // Ten small moves of 4 with a frame after each, so the drag is seen as a gradual movement
        // of 40 and stays below the distance of 50 where the darkening stops.
        for (var y = 404; y <= 440; y += 4)
        {
            input.PushPointerMove(new Vector2(225, y));
            _rig.Host.Step();
        }
        _rig.Host.Step();
        var held = content.AnchoredPosition.Y;
        Assert.InRange(held, 10f, 45f);
        Assert.Equal(0.9f * held / 50f, header.Color.A, 0.01f);
        // Far past 50, to show that the alpha is capped; the second of frames after release lets
        // the scroll come to rest.
        input.PushPointerMove(new Vector2(225, 625));
        _rig.Host.Step(2);
        input.PushPointerUp(new Vector2(225, 625));
        _rig.Host.StepSeconds(1f);
        Assert.True(content.AnchoredPosition.Y > 50);
        Assert.Equal(0.9f, header.Color.A, 3);

        // the wheel brings it back to the top, and the header clears
        for (var i = 0; i < 20; i++)
        {
            // The pointer is placed over the text before each wheel step. Twenty steps are meant
            // to be more than the way back, so the content has to stop at the top by itself.
            input.PushPointerMove(new Vector2(225, 500));
            input.PushWheel(new Vector2(225, 500), new Vector2(0, 1));
            _rig.Host.Step();
        }
        _rig.Host.StepSeconds(1f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0f, header.Color.A);
    }

    /// <summary>
    /// Collects the text from all active objects of the name, for when the panel of interest is not
    /// in the SDK's own arcade. Each of those objects must carry a Label.
    /// </summary>
    private IEnumerable<string> Texts(string name) =>
        HeadlessHost.AllActive(Runtime).Where(g => g.Name == name).Select(g => g.GetComponent<Label>()!.PlainText);

    /// <summary>
    /// Starts the operation on the main thread and steps frames until it ends. A failed or
    /// cancelled task also counts as completed, so the last await is what passes its exception on
    /// to the test.
    /// </summary>
    private async Task Run(Func<Task> operation)
    {
        var task = _rig.Host.OnMainThread(operation);
        await _rig.Host.StepUntilAsync(() => task.IsCompleted, Timeout);
        await task;
    }

    /// <summary>Gives the event <paramref name="eventId"/> a day's schedule on the server, from 2026-12-26 00:00 UTC.</summary>
    private void Schedule(string eventId)
    {
        // Times are stored as Unix milliseconds: 1798243200000 for the start and 86400000 more for
        // the end, which the terms show as 2026-12-27 00:00.
        var start = new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero);
        _rig.Server.MainDatabase().Set($"events/{eventId}/schedule", new System.Text.Json.Nodes.JsonObject
        {
            ["start"] = start.ToUnixTimeMilliseconds(),
            ["end"] = start.AddDays(1).ToUnixTimeMilliseconds(),
        });
    }

    /// <summary>The alpha of the component <paramref name="name"/> in the header of the panel in front.</summary>
    private float HeaderAlpha(string name)
    {
        // Several panels may have a header at once; the last active one is taken as the one in
        // front. Single then throws if the named component is missing or there twice, so a wrong
        // hierarchy cannot pass as alpha 0.
        var header = HeadlessHost.AllActive(Runtime).Last(g => g.Name == "StandardHeader");
        var component = header.GetComponentsInChildren<Orvane.UI.Arcade.Faders.ContentsFader>(includeInactive: true).Single(f => f.Name == name);
        return component.GetComponent<CanvasGroup>()!.Alpha;
    }

    private sealed class AlphaComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 0.01f && MathF.Abs(x.Item2 - y.Item2) < 0.01f;

        /// <summary>
        /// Pairs within the tolerance count as equal although their bits differ, so they must share
        /// a hash code; a constant is the simple way to ensure that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// Asks the stack first, as HasIdenticalTopPanel looks at the top panel only, and returns
    /// whether a panel was really added.
    /// </summary>
    private bool OpenAgain(ArcadePanelType panelType)
    {
        var count = Stack.Count;
        if (Stack.HasIdenticalTopPanel(panelType))
            return false;
        StepPanelController.Open(Stack, panelType);
        return Stack.Count > count;
    }

    private string Text(string name) => _rig.Host.Find(name).GetComponent<Label>()!.PlainText;

    private static Image BackdropImage(StepPanelView view) => view.Layout!.Behaviour.PanelBackground!.BackgroundImage!;

    /// <summary>
    /// The three values the animation test follows together: backdrop height, backdrop alpha and
    /// contents alpha, in the order AssertLook expects.
    /// </summary>
    private static (float Height, float Alpha, float Contents) Backdrop(StepPanelView view) =>
        (view.Layout!.Behaviour.PanelBackground!.GameObject.RectTransform.Rect.Height, BackdropImage(view).Color.A, ContentsAlpha(view));

    /// <summary>
    /// The contents are the second of the stacking faders, so a change to their order in the layout
    /// breaks this helper.
    /// </summary>
    private static float ContentsAlpha(StepPanelView view) => Alpha(view.Layout!.Behaviour.StackingFaders[1]);

    private static float Alpha(Component fader) => fader.GetComponent<CanvasGroup>()!.Alpha;

    private static float X(Component translation) => translation.Transform.LocalPosition.X;

    /// <summary>
    /// Each value has its own tolerance, since heights run to 900 while alphas stay between 0 and
    /// 1.
    /// </summary>
    private static void AssertLook((float Height, float Alpha, float Contents) expected, (float Height, float Alpha, float Contents) actual)
    {
        Assert.Equal(expected.Height, actual.Height, 0.5f);
        Assert.Equal(expected.Alpha, actual.Alpha, 0.003f);
        Assert.Equal(expected.Contents, actual.Contents, 0.01f);
    }
}
