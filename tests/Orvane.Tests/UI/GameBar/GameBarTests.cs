/*
 * Drives the in-game bar through real SDK services and checks what the player would see and which
 * panel a tap asks for. InitializeAsync starts the rig, PlaceBar builds the canvas and the bar on
 * it, and the test then changes a service or taps an object before reading the result. Shown,
 * Label and PillWidth step a frame before they read, so a change made on the main thread has
 * reached the views. Tests that check taps give the canvas a RecordingBar, whose panel requests go
 * into a list instead of to the arcade. The countdown test needs no canvas: it drives a controller
 * and a ticker from a fake clock.
 */
namespace Orvane.Tests.UI.GameBar;

using System.Globalization;
using Engine;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;
using Orvane.Auth;
using Orvane.Core;
using Orvane.League;
using Orvane.Tests.Entry;
using Orvane.Tests.Native;
using Orvane.Testing.Payouts;
using Orvane.UI;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.GameBar;

using Orvane.Reactive;

/// <summary>
/// The in-game bar on the entry object as the app builds it (its services against the local server
/// in process), drawn on a headless 450 × 900 phone at the top of a game canvas, tapped through the
/// input layer.
/// </summary>
public sealed class GameBarTests : IAsyncLifetime
{
    /// <summary>
    /// The limit for waits that depend on the local server. Frames are stepped until the condition
    /// holds, so a passing test seldom comes near it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Made with the test instance, before InitializeAsync starts the rig, and released after the
    /// rig is gone, so it covers the rig's whole life.
    /// </summary>
    private readonly DesktopPhone _phone = new();
    private SdkRig _rig = null!;

    public async ValueTask InitializeAsync() => _rig = await SdkRig.StartAsync();

    /// <summary>
    /// Reverse order of creation: the rig ends first, while the phone still exists.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _rig.DisposeAsync();
        _phone.Dispose();
    }

    private OrvaneSDK Sdk => _rig.Sdk;
    private Runtime Runtime => _rig.Host.Runtime;

    [Fact]
    public void Opening_the_arcade_during_a_round_hides_the_bar_and_closing_it_brings_the_zen_bar_back()
    {
        // The SDK's own controller is needed here, because the mode changes and the arcade's
        // visibility below must act on the same bar that is on the canvas.
        PlaceBar(Sdk.ResolveGameCanvasController());
        Assert.Equal("RegisteredHeaderComponent", Shown());

        OnMainThread(Sdk.SetZenMode);
        Assert.Equal("ZenBarHeaderComponent", Shown());
        Assert.True(Background.ActiveInHierarchy);

        // Hiding takes both parts of the bar: no header component stays active, so Shown gives an
        // empty string, and the background goes too.
        OnMainThread(() => Sdk.ArcadeController.SetVisible(true));
        Assert.Equal("", Shown());
        Assert.False(Background.ActiveInHierarchy);

        // Zen, not the registered header, must return: the mode set before the arcade opened has
        // to outlive the hiding.
        OnMainThread(() => Sdk.ArcadeController.SetVisible(false));
        Assert.Equal("ZenBarHeaderComponent", Shown());
        Assert.True(Background.ActiveInHierarchy);

        OnMainThread(Sdk.SetNormalMode);
        Assert.Equal("RegisteredHeaderComponent", Shown());
    }

    [Fact]
    public async Task A_player_who_verifies_in_normal_mode_switches_from_the_sign_in_invitation_to_the_registered_header()
    {
        var opened = new List<ArcadePanelType>();
        using var bar = OnMainThread(() => RecordingBar(opened));
        PlaceBar(new GameCanvasController(bar));
        // The sign-in talks to the server, so it goes through Run, which keeps stepping frames
        // until the task ends. An anonymous user counts as unverified, and that state selects the
        // invitation header.
        await Run(() => Sdk.AuthControl.SignInAnonymously("game_bar"));
        Assert.True(OnMainThread(() => Sdk.IsUnverified.Value));
        Assert.Equal("AnonymousHeaderComponent", Shown());
        Assert.Equal("Sign in", _rig.Host.Find("SignInButton").GetComponentInChildren<Label>()!.PlainText);
        Assert.True(_rig.Host.Find("SignInButton").RectTransform.WorldRect.Height >= Orvane.UI.Widgets.ViewKit.TouchTarget, "the sign-in button is smaller than a thumb");

        // the invitation in the bar takes taps: it asks for the arcade's home
        _rig.Host.Tap(_rig.Host.Find("AnonymousHeaderComponent"));
        Assert.Equal([ArcadePanelType.Home], opened);

        // The providers are set up before one is used. Linking then turns the same session from
        // unverified to verified while the bar is on screen, so the header has to switch without
        // the canvas being built again.
        OnMainThread(() => Sdk.AuthControl.SetupSignInProviders(Sdk.Config, new OrvanePrivateConfig(_rig.Platform.Endpoints)));
        await Run(async () => await Sdk.AuthControl.LinkWithProvider(SignInProvider.Type.Google, true, "game_bar"));

        Assert.False(OnMainThread(() => Sdk.IsUnverified.Value));
        Assert.IsType<NormalVantorBarContent>(OnMainThread(() => Sdk.VantorBarContent.Value));
        Assert.Equal("RegisteredHeaderComponent", Shown());
    }

    [Theory]
    [InlineData("MenuButton", ArcadePanelType.Home)]
    [InlineData("TicketsPill", ArcadePanelType.DailyDraw)]
    [InlineData("SatsPill", ArcadePanelType.Claim)]
    public void A_tap_on_the_registered_header_asks_the_arcade_for_its_panel(string target, ArcadePanelType panel)
    {
        var opened = new List<ArcadePanelType>();
        using var bar = OnMainThread(() => RecordingBar(opened));
        PlaceBar(new GameCanvasController(bar));

        // a finger a little below the 32-high capsule still hits it: the target is 44 high
        _rig.Host.TapAt(_rig.Host.ScreenCenterOf(_rig.Host.Find(target)) - new System.Numerics.Vector2(0, 19));

        Assert.Equal([panel], opened);
    }

    [Fact]
    public void The_league_pill_asks_for_the_league_panel_and_the_pills_show_the_services_values()
    {
        var opened = new List<ArcadePanelType>();
        using var bar = OnMainThread(() => RecordingBar(opened));
        // The pills group digits by the current culture, so the expected "1,234" only holds under
        // a fixed one. The finally block puts the old culture back even when an assertion throws.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            PlaceBar(new GameCanvasController(bar));
            OnMainThread(() => Sdk.CloudTournament.RefreshPlayerTickets(1234));

            Assert.Equal("1,234", Label("TicketsPill"));
            // a pill keeps its width as its count changes
            var wide = PillWidth("TicketsPill");
            OnMainThread(() => Sdk.CloudTournament.RefreshPlayerTickets(7));
            // Text and width are compared as one pair: going from five characters to one must
            // change the first and leave the second exactly equal.
            Assert.Equal(("7", wide), (Label("TicketsPill"), PillWidth("TicketsPill")));
            // the prizes are computed when the service is made: nothing unclaimed yet
            Assert.Equal("0", Label("SatsPill"));
            // No attempt has been joined in this test, which is the first case of LeagueTextFor.
            Assert.Equal("Start", OnMainThread(() => Last(bar.RegisteredHeaderComponentController.LeagueText)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        // Calls the handler directly, so this covers the request for the panel and not the pill's
        // touch area.
        OnMainThread(bar.RegisteredHeaderComponentController.LeaguePillTapped);
        Assert.Equal([ArcadePanelType.League], opened);
    }

    [Fact]
    public async Task A_verified_player_sees_the_unclaimed_sats_of_the_prizes_service_and_the_prize_dot()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            PlaceBar(Sdk.ResolveGameCanvasController());
            // The steps depend on each other: the providers come before the sign-in, the sign-in
            // gives the user id that the reward is seeded for, and the reward exists before the
            // prizes service is pointed at the player's data.
            OnMainThread(() => Sdk.AuthControl.SetupSignInProviders(Sdk.Config, new OrvanePrivateConfig(_rig.Platform.Endpoints)));
            await Run(() => Sdk.AuthControl.SignInWithProvider(SignInProvider.Type.Google, false, "game_bar"));
            // Inactive objects are included in the search because the dot is expected to exist but
            // be switched off until a prize arrives.
            Assert.False(Runtime.Find("PrizeNotification", includeInactive: true)!.ActiveSelf);
            await _rig.Server.SeedRewardAsync(OnMainThread(() => Sdk.UserId), Sdk.GameId, 1_234_567, cancellationToken: TestContext.Current.CancellationToken);

            OnMainThread(Sdk.CloudPrizes.SetupFirestoreReference);
            // The condition steps a frame of its own through Label, so it reads the pill after the
            // services' latest values have been drawn.
            await _rig.Host.StepUntilAsync(() => Label("SatsPill") == "1,234,567", Timeout);

            Assert.Equal("RegisteredHeaderComponent", Shown());
            Assert.True(Runtime.Find("PrizeNotification", includeInactive: true)!.ActiveInHierarchy);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The cases fix the precedence: not having joined gives "Start" even with a valid session and
    /// position 3, a joined player without a valid session gets "Results", and only both together
    /// show the number.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, "Start")]
    [InlineData(false, true, 3, "Start")]
    [InlineData(true, false, 3, "Results")]
    [InlineData(true, true, 3, "3")]
    public void The_league_pill_reads_start_results_or_the_position(bool joined, bool validSession, int position, string text) =>
        Assert.Equal(text, RegisteredHeaderComponentController.LeagueTextFor(joined, validSession, position));

    [Fact]
    public void The_league_bar_counts_down_to_midnight_and_never_shows_a_countdown_of_nothing()
    {
        // Two seconds before midnight UTC. The attempt below ends at exactly midnight, so the
        // three advances of 1 s, 0.5 s and 0.5 s land on one second left, half a second left and
        // zero.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 23, 59, 58, TimeSpan.Zero));
        var tickers = new TickerProvider(clock);
        using var leagueBar = OnMainThread(() => new LeagueBarHeaderComponentController(tickers, Sdk.LeagueService));
        var texts = new List<string>();
        // Subscribing delivers the current text at once, which is why the text from before any
        // content is found at texts[0].
        using var watch = OnMainThread(() => leagueBar.RoundEndsText.Subscribe(texts.Add));
        var attempt = new LeagueAttemptActions.AttemptAvailableData("league1", 1, "a1", LeagueTime.Period.Third, [],
            new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc), new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc), "2026-12-26");

        OnMainThread(() =>
        {
            // Moving the clock alone changes no text; the ticker's Update after each advance makes
            // the controller read the time again. The last SetContent changes the period and
            // nothing else.
            leagueBar.SetContent((LeagueVantorBarContent)LeagueVantorBarContent.CreateContent(attempt));
            clock.Advance(TimeSpan.FromSeconds(1));
            tickers.Update(1f);
            clock.Advance(TimeSpan.FromSeconds(0.5));
            tickers.Update(1f);
            clock.Advance(TimeSpan.FromSeconds(0.5));
            tickers.Update(1f);
            leagueBar.SetContent((LeagueVantorBarContent)LeagueVantorBarContent.CreateContent(attempt with { CurrentPeriod = LeagueTime.Period.Limbo }));
        });

        // created in limbo; one second before midnight; half a second before; at midnight a new day of 24 h; no period
        Assert.Equal("League ended", texts[0]);
        // Only the last four texts are compared, so whatever was shown between the initial text
        // and the first advance is left open. With half a second left the bar must say "League
        // ended" and not a countdown of 0 s.
        Assert.Equal(["League ends in 1s", "League ended", "League ends in 1d", "League ended"], texts.Skip(texts.Count - 4));
    }

    /// <summary>
    /// Wires the bar to the SDK's live services but hands it opened.Add as the way to open a panel,
    /// so a tap leaves a record and the arcade stays closed. The caller disposes it, and must call
    /// this on the main thread.
    /// </summary>
    private GameBarController RecordingBar(List<ArcadePanelType> opened) =>
        new(Sdk.CloudPrizes, Sdk.CloudTournament, Sdk.LeagueService, Sdk.AuthControl.User, Sdk.TickerProvider, Sdk.VantorBarContent,
            Sdk.ArcadeController.Visible, opened.Add);

    /// <summary>
    /// A game canvas at logical-pixel scale with the bar along the top of its safe area, as the game
    /// scene builds it, and the SDK's life-cycle component that pumps its tickers every frame.
    /// </summary>
    private void PlaceBar(GameCanvasController controller)
    {
        // Everything is built in one main-thread call, so no frame sees a half-made canvas. The
        // step after it gives the new components their first frame before a test looks anything
        // up.
        OnMainThread(() =>
        {
            new GameObject(Runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => Sdk);
            var canvas = new GameObject(Runtime, "GameCanvas").With<Canvas>().With<LogicalPixelsCanvasScaler>();
            var safe = canvas.Transform.Child("SafeArea");
            safe.RectTransform.Stretch();
            canvas.AddComponent<CanvasSafeArea>(s => s.SafeAreas.Add(safe.RectTransform));
            GameCanvas.Place(canvas, safe.Transform, () => controller);
        });
        _rig.Host.Step();
    }

    /// <summary>
    /// Found by position, so it relies on the background staying the first child of the bar's
    /// object.
    /// </summary>
    private GameObject Background => _rig.Host.Runtime.Find("GameBar")!.Transform.GetChild(0).GameObject;

    /// <summary>The names of the bar's components that show, after a frame.</summary>
    private string Shown()
    {
        // Two active components would give two names with a comma between them, so comparing with
        // a single name also proves that nothing else shows.
        _rig.Host.Step();
        var components = _rig.Host.Find("Components").Transform;
        return string.Join(",", components.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// Runs the layout explicitly after the frame, so the rectangle read belongs to the text now in
    /// the pill.
    /// </summary>
    private float PillWidth(string pill)
    {
        _rig.Host.Step();
        _rig.Host.Runtime.Layout.Run();
        return _rig.Host.Find(pill).RectTransform.WorldRect.Width;
    }

    /// <summary>
    /// Looks at the pill's direct children only, and Single throws if there is no label or more
    /// than one, so a changed pill structure fails here and not with a wrong text.
    /// </summary>
    private string Label(string pill)
    {
        _rig.Host.Step();
        return _rig.Host.Find(pill).Transform.Children.Select(c => c.GameObject.GetComponent<Label>()).OfType<Label>().Single().PlainText;
    }

    /// <summary>
    /// Subscribes and ends the subscription straight away. This works for sources that push their
    /// current value on subscribing; one that does not would give the default of T.
    /// </summary>
    private static T Last<T>(IObservable<T> source)
    {
        var value = default(T)!;
        source.Subscribe(v => value = v).Terminate();
        return value;
    }

    /// <summary>
    /// Starts the operation on the main thread and steps frames while it runs, since its
    /// continuations may need them. The final await rethrows a failure, which the wait on
    /// IsCompleted alone would swallow.
    /// </summary>
    private async Task Run(Func<Task> operation)
    {
        var task = _rig.Host.OnMainThread(operation);
        await _rig.Host.StepUntilAsync(() => task.IsCompleted, Timeout);
        await task;
    }

    private void OnMainThread(Action action) => _rig.Host.OnMainThread(action);

    private T OnMainThread<T>(Func<T> read) => _rig.Host.OnMainThread(read);
}
