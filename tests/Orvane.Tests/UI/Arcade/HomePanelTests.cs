/*
 * Runs the app in process from its start-up panels to Home, taps buttons by their localized text,
 * then checks both what is on screen and what the local server holds. Each test calls
 * StartServerAsync first, because the rig it assigns is what the properties and helpers work
 * through. A player is then signed in, OpenHomeAsync brings Home to the top of the stack, and
 * popups are awaited by their titles before they are answered. Server records are read by user id,
 * so a link shows as an unchanged id and a merge as records moving from one id to another. Tests
 * of a restart close and launch the same rig, so the server's records carry over into the next
 * run.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Testing.Auth;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.Tests.Startup;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.CreateAccount;
using Orvane.UI.Arcade.Panels.Home;
using Orvane.UI.Popups;
using static Orvane.Loading.LoadingController;

/// <summary>
/// Home and its create-account face in the app as it starts (the start-up's panels tapped as a
/// player does) against the local server in process; the server's records are read back after a
/// link or a merge.
/// </summary>
public sealed class HomePanelTests : IAsyncDisposable
{
    /// <summary>
    /// Tests that issue this identity on the server before the tap make Google an existing account,
    /// which leads to a merge. The first test does not issue it, so there the same tap links in
    /// place.
    /// </summary>
    private const string AdaGoogleId = "108341927740050321001";

    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    /// <summary>
    /// Null until StartServerAsync has run; the null-forgiving initializer only quiets the
    /// compiler, so a property read earlier would throw.
    /// </summary>
    private StartupRig _rig = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask DisposeAsync()
    {
        // A test can fail before the rig is assigned, and disposal still runs then. The rig goes
        // first, while the phone and the sinks created before it still exist.
        if (_rig is not null)
            await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    /// <summary>
    /// These go through the rig on each read instead of being cached, so a test can keep using them
    /// after Close and Launch.
    /// </summary>
    private OrvaneSDK Sdk => _rig.Sdk;
    private AuthControl Auth => Sdk.AuthControl;
    private ArcadeFactoryStack Stack => Sdk.ArcadeController.ArcadeFactoryStack;
    private PopupsStack Popups => Sdk.ResolveOverlayController().PopupsStack;
    private TestServer Server => _rig.Server;

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    /// <summary>
    /// Takes the text as the player sees it, so a string with a {{provider}} placeholder must be
    /// filled in by the caller first.
    /// </summary>
    private void Tap(string text) => _rig.Host.Tap(_rig.Host.FindButtonLabelled(text));

    /// <summary>The server, with its first draw running.</summary>
    private async Task StartServerAsync()
    {
        // Has to come before a launch or a server call, since it assigns the rig. The draw started
        // by the jobs is the event that Tickets later looks up through PublishedEventId.
        _rig = await StartupRig.StartAsync();
        await _rig.Server.RunJobsAsync(Ct);
    }

    /// <summary>A new player who skips the sign-in and reaches the game, anonymous.</summary>
    private async Task<string> NewAnonymousPlayerAsync()
    {
        // Each start-up panel is awaited by its type and then given two more steps, so the tap
        // comes later than the step that made the panel current.
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        _rig.Host.Step(2);
        Tap(Text("privacy_panel.agree"));
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        _rig.Host.Step(2);
        Tap(Text("sign_in_panel.skip"));
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        // Guards the tests that follow: the returned id is what they compare after a link or a
        // merge, and that means nothing unless the player really started anonymous.
        Assert.True(Auth.User.IsAnonymous.Value);
        return Auth.User.UserId;
    }

    /// <summary>
    /// The panel type is a request handed to Home, not the panel waited for: even with Claim, Home
    /// comes to the top first. The controller is taken before the 0.6 seconds are stepped, because
    /// the request may put another panel above Home in that time.
    /// </summary>
    private async Task<HomePanelController> OpenHomeAsync(ArcadePanelType panelType = ArcadePanelType.Home)
    {
        // the first game scene may show its card (the demo content promotes another game): the back key puts it away first
        if (_rig.Host.OnMainThread(() => Sdk.InterstitialService.RequestNavigateBack()))
            _rig.Host.StepSeconds(0.5f);
        _rig.Host.OnMainThread(() => Sdk.OpenVantorPanel(panelType));
        await _rig.StepUntilAsync(() => Stack.TopPanel is HomePanelController);
        var home = (HomePanelController)Stack.TopPanel!;
        _rig.Host.StepSeconds(0.6f);
        return home;
    }

    /// <summary>
    /// Both faces stay in the scene, so finding one proves nothing. The shown face reads (1, true)
    /// and the hidden one (0, false), and tests check the two as a pair to rule out both or neither
    /// being usable.
    /// </summary>
    private static (float Alpha, bool Interactable) Face(GameObject face)
    {
        var group = face.GetComponent<CanvasGroup>()!;
        return (group.Alpha, group.Interactable);
    }

    private GameObject HomeFace => _rig.Host.Find("HomeFace");
    private GameObject CreateAccountFace => _rig.Host.Find("CreateAccountFace");

    private string Label(string name) => _rig.Host.Find(name).GetComponent<Label>()!.PlainText;

    /// <summary>
    /// A missing entry counts as 0, so an expected 0 holds whether the server removed the entry or
    /// set it to zero.
    /// </summary>
    private long Tickets(string uid) =>
        (long?)Server.MainDatabase().Get($"events/{Server.PublishedEventId()}/entries/{uid}/score") ?? 0;

    /// <summary>
    /// The stored word, "anonymous" or "ada", marks whose game save survived a merge; null means
    /// that no save was written for this user.
    /// </summary>
    private string? Save(string uid) => (string?)Server.MainDatabase().Get($"users/{uid}/games/pellam/account/save/from");

    /// <summary>
    /// Null when the document is missing or its userId is not a string, so a comparison with a real
    /// id fails in both cases.
    /// </summary>
    private string? PrizeOwner(string id) => Server.Documents().Get("rewards/" + id)?.Fields["userId"] as string;

    /// <summary>
    /// Writes the prize straight into the server's documents, with no draw involved, so a merge
    /// test has something whose owner must change.
    /// </summary>
    private void GivePrize(string id, string uid) => Server.Documents().Set("rewards/" + id, new Dictionary<string, object?>
    {
        ["userId"] = uid, ["status"] = "available", ["prize"] = new Dictionary<string, object?> { ["gameId"] = "pellam", ["eventId"] = "ev0" },
    });

    /// <summary>
    /// Moves the server's clock through its admin endpoint: 10800 for three hours ahead, 0 to undo
    /// that. A refused change throws here, so a test cannot go on with the wrong time.
    /// </summary>
    private async Task SetClockOffsetAsync(double seconds)
    {
        using var admin = Server.AdminClient();
        using var answer = await admin.PostAsJsonAsync("admin/clock", new JsonObject { ["offsetSeconds"] = seconds }, Ct);
        answer.EnsureSuccessStatusCode();
    }

    private Task<string> PopupShowingAsync(string key) => PopupShowingTextAsync(Text(key));

    /// <summary>
    /// Waits for an active label with exactly this text, then steps 0.4 seconds more before the
    /// caller taps. The title is returned so it can be passed straight to AssertBackIsSwallowed.
    /// </summary>
    private async Task<string> PopupShowingTextAsync(string title)
    {
        await _rig.StepUntilAsync(() => _rig.Host.AllActive().Any(g => g.GetComponent<Label>()?.PlainText == title));
        _rig.Host.StepSeconds(0.4f);
        return title;
    }

    /// <summary>The back key on a popup that only its own buttons may close: it stays.</summary>
    private void AssertBackIsSwallowed(string title)
    {
        // The count alone would also match if one popup closed and another opened, so the title is
        // checked as well.
        var count = Popups.Count;
        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.4f);
        Assert.Equal(count, Popups.Count);
        Assert.Contains(_rig.Host.AllActive(), g => g.GetComponent<Label>()?.PlainText == title);
    }

    /// <summary>
    /// No Google identity is issued beforehand, so the credential joins the anonymous user. The id
    /// therefore stays the same, and the 30 tickets and the prize stay where they were, with
    /// nothing to merge.
    /// </summary>
    [Fact]
    public async Task An_anonymous_player_links_Google_in_place_keeps_the_progress_and_Home_turns_to_its_home_face()
    {
        await StartServerAsync();
        var anonymous = await NewAnonymousPlayerAsync();
        await Server.AddEntryAsync(anonymous, 30, cancellationToken: Ct);
        GivePrize("r-link", anonymous);

        // Claim is requested instead of plain Home so that the log check below has a request that
        // could have been acted on.
        var home = await OpenHomeAsync(ArcadePanelType.Claim);
        Assert.Equal((1f, true), Face(CreateAccountFace));
        Assert.Equal((0f, false), Face(HomeFace));
        // an anonymous player's Home opens without the request
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains(ArcadeFactoryStack.NotBuiltMessage, StringComparison.Ordinal));

        Tap(Text("sign_in_panel.google"));
        // Neither condition is enough alone: the runner can be idle before the tap has been
        // handled, and the user can stop being anonymous while the job is still finishing.
        await _rig.StepUntilAsync(() => !Auth.User.IsAnonymous.Value && !Sdk.JobRunner.IsBusy);
        _rig.Host.StepSeconds(0.4f);

        Assert.Equal(anonymous, Auth.User.UserId);
        Assert.Equal((0f, false), Face(CreateAccountFace));
        Assert.Equal((1f, true), Face(HomeFace));
        // A link in place leaves no trace of a merge: no popup, no pending merge in memory and no
        // file for the next start.
        Assert.Equal(0, Popups.Count);
        Assert.Null(Auth.PendingMerge);
        Assert.False(File.Exists(Path.Combine(_rig.Runtime.Application.PersistentDataPath, PendingMergeFile.FileName)));
        Assert.Equal(30, Tickets(anonymous));
        Assert.Equal(anonymous, PrizeOwner("r-link"));
        await _rig.StepUntilAsync(() => Label("PlayerName") == $"Hi, {Sdk.VantorId.Value}!");
        Assert.Contains("Info Link with Google finished", _sinks.Log.Lines);
        GC.KeepAlive(home);
    }

    /// <summary>The Google account exists already, with or without its own data; which button the merge choice gets (none without data).</summary>
    public static TheoryData<bool, string?, string> Merges => new()
    {
        { false, null, "anonymous" },
        { true, "create_account_panel.keep_provider", "ada" },
        { true, "create_account_panel.keep_anonymous", "anonymous" },
    };

    /// <summary>
    /// Tickets and prizes move to Ada whichever button is chosen; only the game save follows the
    /// choice. With data on Ada's side the tickets come to 30 + 5 = 35, without it to 30 + 0 = 30,
    /// and in that case the anonymous save is kept without a question.
    /// </summary>
    [Theory]
    [MemberData(nameof(Merges))]
    public async Task Signing_in_to_an_existing_account_merges_the_anonymous_progress_once_as_the_player_chose(bool adaHasData, string? choice, string keptSave)
    {
        await StartServerAsync();
        // Issued before the app signs in with Google, so the later tap meets an account that
        // already exists and the user id changes to Ada's.
        var ada = await Server.IssueIdentityAsync("google.com", AdaGoogleId, "ada.lark@example.com", cancellationToken: Ct);
        var anonymous = await NewAnonymousPlayerAsync();
        await Server.AddEntryAsync(anonymous, 30, cancellationToken: Ct);
        GivePrize("r-anon", anonymous);
        Server.MainDatabase().Set($"users/{anonymous}/games/pellam/account/save/from", "anonymous");
        if (adaHasData)
        {
            await Server.AddEntryAsync(ada.Uid, 5, cancellationToken: Ct);
            Server.MainDatabase().Set($"users/{ada.Uid}/games/pellam/account/save/from", "ada");
        }
        await OpenHomeAsync();

        Tap(Text("sign_in_panel.google"));
        if (choice is not null)
        {
            AssertBackIsSwallowed(await PopupShowingAsync("create_account_panel.merge_data_title"));
            // Replace leaves a text without the placeholder as it is, so the same line serves both
            // buttons.
            Tap(Text(choice).Replace("{{provider}}", "Google", StringComparison.Ordinal));
        }
        var complete = await PopupShowingAsync("create_account_panel.sign_in_complete");
        AssertBackIsSwallowed(complete);

        Assert.Equal(ada.Uid, Auth.User.UserId);
        Assert.Equal(30 + (adaHasData ? 5 : 0), Tickets(ada.Uid));
        // Zero here together with the sum on Ada's side shows that the tickets were moved, not
        // copied.
        Assert.Equal(0, Tickets(anonymous));
        Assert.Equal(ada.Uid, PrizeOwner("r-anon"));
        Assert.Equal(keptSave, Save(ada.Uid));
        Assert.Null(Auth.PendingMerge);
        // The log line is expected once when Ada has no data and not at all when the player was
        // asked, which ties the missing question to the data check.
        Assert.Equal(choice is null ? 1 : 0, _sinks.Log.Lines.Count(l => l.Contains("Do we have any existing data? False", StringComparison.Ordinal)));

        Tap(Text("create_account_panel.close_game"));
        _rig.Host.Step(2);
        Assert.True(_rig.Runtime.Application.IsQuitting);
        Assert.False(Sdk.JobRunner.IsBusy);

        // the next start is Ada's, and nothing is merged again
        _rig.Close();
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        Assert.Equal(ada.Uid, Auth.User.UserId);
        await OpenHomeAsync();
        Assert.Equal(0, Popups.Count);
        // The same total as before the restart, with no popup on Home, shows that the finished
        // merge was not taken up again.
        Assert.Equal(30 + (adaHasData ? 5 : 0), Tickets(ada.Uid));
    }

    /// <summary>
    /// Covers the state between the two halves of a merge: the sign-in has switched to Ada, but the
    /// server refuses to move the anonymous progress. It is refused twice, carried over a quit, and
    /// completed after the restart.
    /// </summary>
    [Fact]
    public async Task A_merge_refused_after_the_switch_offers_Retry_and_Quit_and_is_done_on_retry_or_at_the_next_start()
    {
        await StartServerAsync();
        var ada = await Server.IssueIdentityAsync("google.com", AdaGoogleId, "ada.lark@example.com", cancellationToken: Ct);
        await Server.AddEntryAsync(ada.Uid, 5, cancellationToken: Ct);
        var anonymous = await NewAnonymousPlayerAsync();
        await Server.AddEntryAsync(anonymous, 30, cancellationToken: Ct);
        GivePrize("r-anon", anonymous);
        await OpenHomeAsync();

        Tap(Text("sign_in_panel.google"));
        await PopupShowingAsync("create_account_panel.merge_data_title");
        // the anonymous account's token is past the server's grace by the time the player chooses
        await SetClockOffsetAsync(3 * 3600);
        Tap(Text("create_account_panel.keep_provider").Replace("{{provider}}", "Google", StringComparison.Ordinal));

        var failed = await PopupShowingAsync(CreateAccountPanelController.MergeFailedTitleKey);
        AssertBackIsSwallowed(failed);
        // The refusal must be shown by the merge's own popup with its two buttons, not by the
        // fatal error alert.
        Assert.False(Sdk.ResolveOverlayController().FatalErrorController.IsAlertOpen());
        Assert.Equal(ada.Uid, Auth.User.UserId);
        // The half-done state: Ada is signed in, the 30 tickets are still on the anonymous
        // account, and the pending merge holds that account's id, which a later attempt needs.
        Assert.Equal(anonymous, Auth.PendingMerge?.UserId);
        Assert.Equal(30, Tickets(anonymous));

        // a second refusal, then Quit: the previous account waits on disk for the next start
        Tap(Text(CreateAccountPanelController.MergeRetryKey));
        // a retry asks again which progress to keep, and is refused again while the token is too old
        await PopupShowingAsync("create_account_panel.merge_data_title");
        Tap(Text("create_account_panel.keep_provider").Replace("{{provider}}", "Google", StringComparison.Ordinal));
        // The failure title must be there with one popup left, so the merge choice just answered
        // is gone before Quit is tapped.
        await _rig.StepUntilAsync(() => Popups.Count == 1 && _rig.Host.AllActive().Any(g => g.GetComponent<Label>()?.PlainText == failed));
        _rig.Host.StepSeconds(0.4f);
        Tap(Text(CreateAccountPanelController.MergeQuitKey));
        _rig.Host.Step(2);
        Assert.True(_rig.Runtime.Application.IsQuitting);
        Assert.False(Sdk.JobRunner.IsBusy);
        Assert.Equal(ada.Uid, Auth.User.UserId);

        _rig.Close();
        // Done between the two runs so that the merge refused under the three-hour offset is
        // accepted after the restart.
        await SetClockOffsetAsync(0);
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        // The app was closed in between, so this id outlived the run. Opening Home is then enough
        // to bring up the merge choice, with no new tap on Google.
        Assert.Equal(anonymous, Auth.PendingMerge?.UserId);
        await OpenHomeAsync();
        await PopupShowingAsync("create_account_panel.merge_data_title");
        Tap(Text("create_account_panel.keep_provider").Replace("{{provider}}", "Google", StringComparison.Ordinal));
        await PopupShowingAsync("create_account_panel.sign_in_complete");

        // 5 of Ada's own plus 30 moved once; the two refused attempts added nothing.
        Assert.Equal(35, Tickets(ada.Uid));
        Assert.Equal(0, Tickets(anonymous));
        Assert.Equal(ada.Uid, PrizeOwner("r-anon"));
        Assert.Null(Auth.PendingMerge);
        Assert.False(File.Exists(Path.Combine(_rig.Runtime.Application.PersistentDataPath, PendingMergeFile.FileName)));
    }

    /// <summary>The names of the home column's rows that take room in it, top to bottom.</summary>
    private string[] Column()
    {
        // The first child of the scroll holds the rows, and their child order is the order on
        // screen. Rows that exist but take no part in the layout, such as a closed banner, are
        // filtered out.
        var column = _rig.Host.Find("HomeScroll").Transform.GetChild(0);
        return [.. Enumerable.Range(0, column.ChildCount).Select(column.GetChild)
            .Where(c => Engine.UI.Layout.LayoutUtility.TakesPartInLayout(c.GameObject.RectTransform)).Select(c => c.GameObject.Name)];
    }

    /// <summary>
    /// Looked up with inactive objects included, because the button is inactive until there is a
    /// prize and the test needs to see it in that state too.
    /// </summary>
    private GameObject Withdraw => _rig.Runtime.Find("PrizeWithdrawButton", includeInactive: true)!;

    /// <summary>
    /// Counts recorded analytics events over the whole test, so a second ask at a later opening of
    /// Home would raise it to 2.
    /// </summary>
    private int PushAsks => _sinks.Analytics.Events.Count(e => e.Name == "cloud_messaging_opt_in");

    /// <summary>
    /// This player signs in with Google during start-up and is never anonymous, so Home opens on
    /// its home face and the Claim request is honoured. The test then keeps one run of the app and
    /// changes the server beneath it: tickets, a won prize, and a clock moved past the draw.
    /// </summary>
    [Fact]
    public async Task A_registered_players_home_shows_its_sections_follows_the_prizes_and_the_draw_clock_opens_its_request_once_and_asks_for_push_once()
    {
        await StartServerAsync();
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        _rig.Host.Step(2);
        Tap(Text("privacy_panel.agree"));
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        _rig.Host.Step(2);
        Tap(Text("sign_in_panel.google"));
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        var uid = Auth.User.UserId;
        // Added before Home opens, so the ticket label is expected to read 12.
        await Server.AddEntryAsync(uid, 12, cancellationToken: Ct);
        Assert.Equal(0, PushAsks);

        var home = await OpenHomeAsync(ArcadePanelType.Claim);

        Assert.Equal((1f, true), Face(HomeFace));
        Assert.Equal((0f, false), Face(CreateAccountFace));
        // the slots of sections not built yet leave nothing in the column; the banner counts once its picture is there
        await _rig.StepUntilAsync(() => Column().Contains("PromotionBanner"));
        Assert.Equal(["PromotionBanner", "PlayerInfoSection", "HomeDailyDrawSection", "HomeLeagueSection", "CommunitySection", "ArcadeSafeFooter"], Column());
        await _rig.StepUntilAsync(() => Label("PlayerName") == $"Hi, {Sdk.VantorId.Value}!" && Label("YourTickets") == "12");
        Assert.False(Withdraw.ActiveInHierarchy);
        Assert.StartsWith("Draw in ", Label("TimeRemaining"), StringComparison.Ordinal);
        // the request is opened once Home has entered, and once only
        await _rig.StepUntilAsync(() => Stack.TopPanel?.PanelType == ArcadePanelType.Claim);
        // The extra second gives a repeated opening time to show; two panels means Home with a
        // single Claim above it.
        _rig.Host.StepSeconds(1f);
        Assert.Equal(2, Stack.Count);
        var ask = Assert.Single(_sinks.Analytics.Events, e => e.Name == "cloud_messaging_opt_in");
        Assert.Equal("orvane_first_open", (string)ask.Parameters.Single(p => p.Name == "location_in_app").Value);

        // the draw ends with this player as its winner: a prize to claim, and no draw running on the server's clock
        await Server.EndDrawAsync(uid, cancellationToken: Ct);
        // Claim still covers Home at this point, so this also shows that Home follows the server
        // while it is not the top panel.
        await _rig.StepUntilAsync(() => Withdraw.ActiveInHierarchy);
        Assert.Equal(Text("home_panel.claim"), Withdraw.GetComponentInChildren<Label>()!.PlainText);
        // The expected text is formatted as a grouped whole number in the current culture.
        // Requiring more than zero keeps a label and a value that are both still 0 from passing
        // before the prize arrives.
        await _rig.StepUntilAsync(() => Label("TotalSats") == string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:N0}", Sdk.CloudPrizes.UnclaimedSats.Value)
            && Sdk.CloudPrizes.UnclaimedSats.Value > 0);
        // Compares the first ten characters only, so the rest of the subtitle may differ from the
        // localized string; a string shorter than ten would make the range throw.
        Assert.StartsWith(Text("home_panel.claim_subtitle")[..10], Label("PlayerInfoSubtitle"), StringComparison.Ordinal);
        await Orvane.Testing.Payouts.PayoutServerExtensions.AdvanceClockAsync(Server, 2 * 86400, Ct);
        await _rig.StepUntilAsync(() => Label("TimeRemaining") == Text("home_panel.next_draw"));

        // uncovered or opened again: nothing more is opened, and push is not asked again
        Stack.RequestNavigateBack();
        _rig.Host.StepSeconds(0.6f);
        Assert.Equal(ArcadePanelType.Home, Stack.TopPanel?.PanelType);
        await OpenHomeAsync();
        _rig.Host.StepSeconds(1f);
        Assert.Equal(ArcadePanelType.Home, Stack.TopPanel?.PanelType);
        // Home was asked for again without a request, so it stands alone on the stack, and the
        // push count stays at the one from the first opening.
        Assert.Equal(1, Stack.Count);
        Assert.Equal(1, PushAsks);
        GC.KeepAlive(home);
    }

    /// <summary>
    /// The banner is checked in two runs of the app: shown and closed in the first, absent in the
    /// second. The player stays anonymous, so in both runs the create-account face has to be left
    /// before the home face can be checked.
    /// </summary>
    [Fact]
    public async Task The_banner_from_the_boot_configuration_shows_on_home_and_once_closed_stays_gone_after_a_restart()
    {
        await StartServerAsync();
        await NewAnonymousPlayerAsync();
        var home = await OpenHomeAsync();
        // unverified players may play on (the seed's setting): "Not now" goes on to the home face
        Tap(Text("create_account_panel.cancel"));
        _rig.Host.StepSeconds(0.4f);
        Assert.Equal((1f, true), Face(HomeFace));
        Assert.Equal((0f, false), Face(CreateAccountFace));
        // an anonymous player is never asked for push by Home
        Assert.Equal(0, PushAsks);
        await _rig.StepUntilAsync(() => Column().Contains("PromotionBanner"));
        var banner = home.SectionController<Orvane.UI.Banners.PromotionBannerController>()!;
        Assert.Equal("banner1", banner.CurrentPlacement.Value?.PlacementId);
        Assert.Equal(100f, _rig.Host.Find("BannerImage").GetComponent<Engine.UI.Layout.LayoutElement>()!.PreferredHeight);
        Assert.Equal(1f, _rig.Host.Find("PromotionBanner").GetComponent<CanvasGroup>()!.Alpha);

        _rig.Host.Tap(_rig.Host.Find("CloseButton"));
        _rig.Host.StepSeconds(0.6f);
        // Closing takes the row out of the layout and fades it to 0, but the object itself remains
        // and can still be found.
        Assert.DoesNotContain("PromotionBanner", Column());
        Assert.Equal(0f, _rig.Host.Find("PromotionBanner").GetComponent<CanvasGroup>()!.Alpha);

        _rig.Close();
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        // Taken anew, because the controller held until now belongs to the run that was closed.
        home = await OpenHomeAsync();
        _rig.Host.OnMainThread(home.CreateAccountCancel);
        // Without this second the absence would prove little, since in the first run the banner
        // also took some time to join the column.
        _rig.Host.StepSeconds(1f);
        Assert.Null(home.SectionController<Orvane.UI.Banners.PromotionBannerController>()!.CurrentPlacement.Value);
        Assert.Equal(["PlayerInfoSection", "HomeDailyDrawSection", "HomeLeagueSection", "CommunitySection", "ArcadeSafeFooter"], Column());
    }

    [Fact]
    public async Task A_Twitter_sign_in_whose_page_the_browser_cannot_open_ends_at_once_with_the_error_alert()
    {
        await StartServerAsync();
        var anonymous = await NewAnonymousPlayerAsync();
        await OpenHomeAsync();
        // Set after Home is open and before the tap, so the sign-in is the step that meets the
        // browser's refusal.
        _rig.Host.Browser.Starts = false;

        Tap(Text("sign_in_panel.twitter"));
        await PopupShowingAsync("create_account_panel.sign_in_error");

        // Looks for one label that both begins with the localized failure text, with Twitter
        // filled in, and contains the reason, so a general error message would not pass.
        Assert.Contains(_rig.Host.AllActive(), g => g.GetComponent<Label>()?.PlainText is { } t
            && t.StartsWith(Text("create_account_panel.sign_in_failed").Replace("{{provider}}", "Twitter", StringComparison.Ordinal), StringComparison.Ordinal)
            && t.Contains("could not be opened", StringComparison.Ordinal));
        // The waiting message must be gone and the runner idle, or the player would be left in a
        // sign-in that cannot finish. The account is still the anonymous one, with no merge
        // pending.
        Assert.DoesNotContain(_rig.Host.AllActive(), g => g.GetComponent<Label>()?.PlainText == Text("create_account_panel.signing_in"));
        Assert.False(Sdk.JobRunner.IsBusy);
        Assert.Equal(anonymous, Auth.User.UserId);
        Assert.Null(Auth.PendingMerge);
    }
}
