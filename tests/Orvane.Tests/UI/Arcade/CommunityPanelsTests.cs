/*
 * Checks the Discord verification and referral panels against a live local server, so what a label
 * shows has come through the SDK's own services. InitializeAsync starts the rig, attaches the life
 * cycle and overlay, runs the server's jobs and signs a player in; the tests rely on that order. A
 * test then opens a panel on the main thread, steps frames until the server's answer appears, and
 * compares labels, clipboard, opened addresses and analytics. The two failure tests use
 * IsolatedStack to put one broken service behind a panel while the rest of the SDK stays as it is.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Identities;
using Orvane.Localization;
using Orvane.Referrals;
using Orvane.Testing.Auth;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tests.Entry;
using Orvane.Tests.Native;
using Orvane.UI;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels.DiscordVerify;
using Orvane.UI.Arcade.Panels.Referral;
using Orvane.UI.Arcade.Widgets;
using global::Testing.Headless;

/// <summary>
/// The Discord verification and referral panels on the entry object as the app builds it, against
/// the local server in process, with the overlay canvas on a headless 450 × 900 phone. The server's
/// draw job opens the running draw; its admin actions stand in for the community bot.
/// </summary>
public sealed class CommunityPanelsTests : IAsyncLifetime
{
    /// <summary>
    /// Upper bound for each StepUntilAsync wait, because server answers arrive after no fixed
    /// number of frames.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The sinks and the phone are created with the test instance, so both exist before the rig
    /// starts, and they are disposed after it.
    /// </summary>
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private SdkRig _rig = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        _rig = await SdkRig.StartAsync();
        _rig.Host.OnMainThread(() =>
        {
            // The life cycle gets a delegate, not the SDK itself, so the SDK is looked up through
            // _rig at the time of use.
            new GameObject(Runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => Sdk);
            OverlayCanvas.Create(Runtime, Sdk.ResolveOverlayController());
        });
        // Sends the SDK's opened addresses through the runtime's application, which is how they
        // reach Host.Browser.Opened, where the tests read them.
        _sinks.Context.OpenUrl = Runtime.Application.OpenUrl;
        // The draw job has to run before the tests, since the bonus is credited to the event that
        // PublishedEventId returns.
        await _rig.Server.RunJobsAsync(Ct);
        await Run(() => Sdk.AuthControl.SignInAnonymously("community"));
        _rig.Host.OnMainThread(() =>
        {
            // The profile reference takes the signed-in user, so this has to follow the sign-in.
            Sdk.CloudProfile.SetupDatabaseReference(Sdk.AuthControl.User);
            Sdk.CloudSettings.SetupDatabaseReference(Sdk.Config);
        });
        _rig.Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    /// <summary>
    /// This property and the next three go through _rig, so they work only once InitializeAsync has
    /// set it; Uid also needs the sign-in to have finished.
    /// </summary>
    private OrvaneSDK Sdk => _rig.Sdk;
    private Runtime Runtime => _rig.Host.Runtime;
    private ArcadeFactoryStack Stack => Sdk.ArcadeController.ArcadeFactoryStack;
    private string Uid => Sdk.AuthControl.User.UserData.Value.UserId;

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    [Fact]
    public async Task A_code_is_generated_copied_and_bound_once_and_the_bonus_is_credited_once_in_the_running_draw()
    {
        var draw = _rig.Server.PublishedEventId()!;
        _rig.Host.OnMainThread(Stack.OpenDiscordVerifyPanel);
        var panel = Assert.IsType<DiscordVerifyPanelController>(Stack.TopPanel);
        // until the code arrives nothing can be copied or verified
        Assert.Equal(ArcadeStandardButton.ButtonState.Disabled, Button("CopyCodeButton").State);
        // The label is empty until the server's answer arrives, so its length tells when the code
        // is there.
        await _rig.Host.StepUntilAsync(() => Label("VerificationCode").Length > 0, Timeout);
        var code = Label("VerificationCode");
        // The code keeps its hyphen, as in "AB12-CD34"; the clipboard and the bind call below use
        // the same form.
        Assert.Matches("^[A-Z0-9]{4}-[A-Z0-9]{4}$", code);
        Assert.Equal(ArcadeStandardButton.ButtonState.Enabled, Button("VerifyOnDiscordButton").State);
        // Formatted with the current culture, as the label is, so 1000 matches as "1,000" or with
        // another culture's separator.
        Assert.Equal(1000.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), Label("TicketsCount"));
        // four rules, the code block right after the first
        Assert.Equal(["NumberedRuleCell", "DiscordVerifyCopy", "NumberedRuleCell", "NumberedRuleCell", "NumberedRuleCell"], RulesTable());
        _rig.Host.StepSeconds(0.6f);

        _rig.Host.Tap(_rig.Host.Find("CopyCodeButton"));
        // Compares the clipboard with the label's whole text, so the hyphen has to be copied too.
        Assert.Equal(code, Runtime.Application.Clipboard.GetText());
        Assert.Equal(Text("discord_verify_panel.copied"), Label(Button("CopyCodeButton").Label!.GameObject));

        // A code binds once: the first Discord id gets OK, and a second id with the same code gets
        // Conflict.
        Assert.Equal(HttpStatusCode.OK, await BindAsync(code, "123456789"));
        Assert.Equal(HttpStatusCode.Conflict, await BindAsync(code, "987"));
        // the server's record reaches the open panel: rule three and the tickets block go
        await _rig.Host.StepUntilAsync(() => RulesTable().Count == 4, Timeout);
        Assert.Equal(["NumberedRuleCell", "DiscordVerifyCopy", "NumberedRuleCell", "NumberedRuleCell"], RulesTable());
        Assert.False(Inactive("TicketsDataSection").ActiveInHierarchy);
        // Read from the server after both bind calls: 1000 means the refused one added nothing.
        Assert.Equal(1000, Entry(draw));

        // the header's back button clears the code; a new opening asks for a new one, whose binding credits nothing
        _rig.Host.Tap(_rig.Host.Find("BackButton"));
        _rig.Host.StepSeconds(0.4f);
        Assert.True(panel.IsDisposed);
        Assert.Equal("", Sdk.DiscordVerifyService.VerificationCode.Value);
        _rig.Host.OnMainThread(Stack.OpenDiscordVerifyPanel);
        await _rig.Host.StepUntilAsync(() => Label("VerificationCode").Length > 0, Timeout);
        Assert.NotEqual(code, Label("VerificationCode"));
        Assert.Equal(HttpStatusCode.OK, await BindAsync(Label("VerificationCode"), "555"));
        // This bind succeeded, unlike the earlier conflict, yet the score is still 1000: the bonus
        // belongs to the player, not to the code.
        Assert.Equal(1000, Entry(draw));

        // without a verification address the button closes the panel and opens the community server, with no event
        _rig.Host.StepSeconds(0.6f);
        _rig.Host.Tap(_rig.Host.Find("VerifyOnDiscordButton"));
        _rig.Host.StepSeconds(0.4f);
        Assert.Equal(0, Stack.Count);
        // Single also proves that one tap opened exactly one address.
        Assert.Equal(SupportSettingsDiscordInvite(), _rig.Host.Browser.Opened.Single().AbsoluteUri);
        Assert.DoesNotContain("discord_verify", _sinks.EventNames);
        Assert.False(Sdk.ResolveOverlayController().FatalErrorController.IsAlertOpen());
    }

    [Fact]
    public async Task The_verify_button_opens_the_boot_answers_verification_address_and_tells_analytics_without_the_code()
    {
        // InitializeAsync loads no boot answer, so this test fetches one and loads it by hand;
        // without it the button takes the community-server path checked in the test above.
        var boot = await TestServer.ReadJsonAsync(await _rig.Server.Http.GetAsync($"v0/bootup?gameId=pellam&platformId={Sdk.Config.playPlatformId}", Ct));
        _rig.Host.OnMainThread(() => Sdk.GameBootupConfig.Load(Orvane.Core.Boot.AppCheckerData.Parse(boot!["data"]!.AsObject())));
        Assert.True(Sdk.GameBootupConfig.CanVerifyOnDiscord);

        _rig.Host.OnMainThread(Stack.OpenDiscordVerifyPanel);
        await _rig.Host.StepUntilAsync(() => Label("VerificationCode").Length > 0, Timeout);
        _rig.Host.StepSeconds(0.6f);
        _rig.Host.Tap(_rig.Host.Find("VerifyOnDiscordButton"));
        _rig.Host.StepSeconds(0.4f);

        Assert.Equal(0, Stack.Count);
        Assert.Equal("https://discord.example/verify/pellam", _rig.Host.Browser.Opened.Single().AbsoluteUri);
        var verify = Assert.Single(_sinks.Analytics.Events, e => e.Name == "discord_verify");
        // With no parameters at all on the event, the code cannot have gone out with it.
        Assert.Empty(verify.Parameters);
        // the verify button leaves the code for the player to paste
        Assert.NotEqual("", Sdk.DiscordVerifyService.VerificationCode.Value);
    }

    [Fact]
    public async Task A_code_request_that_fails_is_reported_and_shows_the_panels_error_alert()
    {
        // Uses the real sign-in and dispatcher with a base address under "missing/", so the
        // request goes out to the running server and fails there as an HTTP error.
        var failing = new DiscordVerifyService(Sdk.AuthControl.FetchBearerToken, Sdk.RequestDispatcher, Sdk.Config,
            new ServiceEndpoints(new Uri(_rig.Server.BaseAddress, "missing/")));
        var stack = IsolatedStack(new ArcadePanelServices
        {
            PopupsStack = Sdk.ResolveOverlayController().PopupsStack,
            AuthControl = Sdk.AuthControl,
            CloudPrizes = Sdk.CloudPrizes,
            CloudProfile = Sdk.CloudProfile,
            CloudTournament = Sdk.CloudTournament,
            LeagueService = Sdk.LeagueService,
            DiscordVerifyService = failing,
            GameBootupConfig = Sdk.GameBootupConfig,
            Config = Sdk.Config,
            Application = Runtime.Application,
        });

        _rig.Host.OnMainThread(stack.OpenDiscordVerifyPanel);
        await _rig.Host.StepUntilAsync(() => Sdk.ResolveOverlayController().PopupsStack.Count == 1, Timeout);
        _rig.Host.Step(2);

        Assert.Contains(Text("discord_verify_panel.error_title"), Labels());
        Assert.Contains(_sinks.Analytics.Reports, r => r.ExceptionType.Contains("HttpException", StringComparison.Ordinal));
        Assert.Equal("", failing.VerificationCode.Value);
        // The failure closes nothing: the panel is still on top of its stack beneath the alert,
        // and the alert goes only with its own button.
        Assert.IsType<DiscordVerifyPanelController>(stack.TopPanel);
        Assert.False(Sdk.ResolveOverlayController().FatalErrorController.IsAlertOpen());
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(Text("discord_verify_panel.error_ok")));
        _rig.Host.StepSeconds(0.5f);
        Assert.Equal(0, Sdk.ResolveOverlayController().PopupsStack.Count);
    }

    [Fact]
    public async Task A_shared_link_claimed_by_a_second_player_changes_the_referrers_counts_in_the_open_panel()
    {
        _rig.Host.OnMainThread(Stack.OpenReferralPanel);
        var panel = Assert.IsType<ReferralPanelController>(Stack.TopPanel);
        // Waits for both the title and the amount, so the checks below do not read a half-filled
        // panel.
        await _rig.Host.StepUntilAsync(() => Label("Title") == Text("referral_panel.data_section_no_referral_title") && Label(Value("TicketsContainer")) == "100", Timeout);
        Assert.Equal("10%", Label(Value("BonusContainer")));
        Assert.False(Inactive("FriendsContainer").ActiveInHierarchy);
        Assert.DoesNotContain(HeadlessHost.AllActive(Runtime), g => g.Name == "ReferralOrangePillSection");
        Assert.Equal(3, Rules("ReferralHowItWorksSection").Count);
        Assert.Equal(5, Rules("ReferralRulesSection").Count);
        Assert.Contains("30 days", Rules("ReferralRulesSection")[1], StringComparison.Ordinal);
        _rig.Host.StepSeconds(0.6f);

        // a second share while the link is asked for (no frame between them, so the first is surely pending) shares nothing more
        var (first, second) = _rig.Host.OnMainThread(() =>
            (panel.ShareReferralCode(System.Numerics.Vector2.Zero), panel.ShareReferralCode(System.Numerics.Vector2.Zero)));
        Assert.False(first.IsCompleted);
        Assert.True(second.IsCompleted);
        // The disabled state is checked on the arcade widget and on the engine button under it,
        // because the second is what refuses input.
        Assert.Equal(ArcadeStandardButton.ButtonState.Disabled, Button("ShareButton").State);
        Assert.False(_rig.Host.Find("ShareButton").GetComponent<Button>()!.Interactable);
        await _rig.Host.StepUntilAsync(() => _phone.Clipboard.Text.Length > 0 && Button("ShareButton").State == ArcadeStandardButton.ButtonState.Enabled, Timeout);
        // Ten more frames give a second announcement time to appear; only then does Single prove
        // that one share took place.
        _rig.Host.Step(10);
        Assert.Single(_phone.Announcements, a => a == "Share text copied to the clipboard");
        var link = new Uri(_phone.Clipboard.Text);
        Assert.Equal("links.pellam.example", link.Host);
        // Takes the code out of the link's query up to the next ampersand:
        // "?referralCode=AB12&x=1" gives "AB12".
        var code = Regex.Match(link.Query, "referralCode=([^&]+)").Groups[1].Value;

        // The second player is only an identity with an HTTP client, not a second SDK. The profile
        // is initialised before the claim is sent.
        var friend = await _rig.Server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _rig.Server.ClientWithToken(friend.IdToken);
        await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);
        var claim = await client.SendJsonAsync(HttpMethod.Post, "v0/user/referral/claim", new JsonObject { ["referralCode"] = code, ["gameId"] = "pellam" },
            cancellationToken: Ct);
        // Checks the status field inside the answer's body.
        Assert.Equal(200, (int)claim.Body!["status"]!);

        // The panel has stayed open since the share, so the count can only have changed through
        // live data. The friends count then takes the place of the tickets block.
        await _rig.Host.StepUntilAsync(() => Label(Value("FriendsContainer")) == "1", Timeout);
        Assert.Equal(Text("referral_panel.data_section_has_referral_title"), Label("Title"));
        Assert.False(Inactive("TicketsContainer").ActiveInHierarchy);
        Assert.Equal("0", Label(Value("SatsEarnedContainer")));
        // the orange pills come with the next opening
        Assert.DoesNotContain(HeadlessHost.AllActive(Runtime), g => g.Name == "ReferralOrangePillSection");
        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.4f);
        _rig.Host.OnMainThread(Stack.OpenReferralPanel);
        _rig.Host.Step(2);
        Assert.Single(HeadlessHost.AllActive(Runtime), g => g.Name == "ReferralOrangePillSection");
    }

    [Fact]
    public async Task A_share_whose_link_cannot_be_had_tells_the_player_and_is_reported()
    {
        // Only the service address is broken; the link host stays valid, so the failure comes from
        // asking for the link.
        var failing = new ReferralService(Sdk.AuthControl.FetchBearerToken, Sdk.RequestDispatcher, Sdk.Config, new UserPrefs(Runtime.Preferences),
            new ServiceEndpoints(new Uri(_rig.Server.BaseAddress, "missing/")), "links.pellam.example");
        var stack = IsolatedStack(new ArcadePanelServices
        {
            PopupsStack = Sdk.ResolveOverlayController().PopupsStack,
            AuthControl = Sdk.AuthControl,
            CloudPrizes = Sdk.CloudPrizes,
            CloudProfile = Sdk.CloudProfile,
            CloudSettings = Sdk.CloudSettings,
            CloudTournament = Sdk.CloudTournament,
            LeagueService = Sdk.LeagueService,
            ReferralService = failing,
            Config = Sdk.Config,
        });
        _rig.Host.OnMainThread(stack.OpenReferralPanel);
        var panel = Assert.IsType<ReferralPanelController>(stack.TopPanel);

        // Run awaits the share, so an exception escaping from it would fail the test here: the
        // panel has to handle the error itself.
        await Run(() => panel.ShareReferralCode(System.Numerics.Vector2.Zero));
        _rig.Host.Step(2);

        Assert.Contains(Text("referral_panel.share_error_title"), Labels());
        Assert.Contains(_sinks.Analytics.Reports, r => r.ExceptionType.Contains("HttpException", StringComparison.Ordinal));
        Assert.Equal("", _phone.Clipboard.Text);
        // IsSharing must fall back to false after a failure, or the guard against a second share
        // would block another try.
        Assert.False(panel.IsSharing.Value);
    }

    /// <summary>
    /// Builds a second panel stack over the given services, with a controller and a canvas of its
    /// own. The canvas sorts at -1, below one at 0. Tests must open panels on the returned stack,
    /// since the Stack property still gives the SDK's.
    /// </summary>
    private ArcadeFactoryStack IsolatedStack(ArcadePanelServices services)
    {
        var stack = new ArcadeFactoryStack(services);
        var arcade = new ArcadeController(Sdk.AuthControl, stack);
        _rig.Host.OnMainThread(() => ArcadePanel.Create(_rig.Host.CreateCanvas("Isolated", sortingOrder: -1).Transform).Setup(arcade));
        return stack;
    }

    private static string SupportSettingsDiscordInvite() => new SupportSettings().DiscordInviteUrl;

    /// <summary>
    /// Binds a code as the community bot would, through the admin client, and returns the status so
    /// that a refusal such as Conflict can be asserted.
    /// </summary>
    private async Task<HttpStatusCode> BindAsync(string code, string discordId)
    {
        using var admin = _rig.Server.AdminClient();
        return (await admin.SendJsonAsync(HttpMethod.Post, "admin/discord/bind", new JsonObject { ["code"] = code, ["discordId"] = discordId }, cancellationToken: Ct)).Status;
    }

    /// <summary>
    /// Reads the score from the server's database, not from the client's copy. A missing entry
    /// throws instead of passing for 0.
    /// </summary>
    private int Entry(string draw) => (int)_rig.Server.MainDatabase().Get($"events/{draw}/entries/{Uid}/score")!;

    /// <summary>
    /// Lists the direct children that are switched on, in their order in the table, so both a
    /// hidden rule and a moved block change the result.
    /// </summary>
    private List<string> RulesTable() =>
        [.. _rig.Host.Find("DiscordVerifyRulesTable").Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)];

    /// <summary>
    /// Single makes the test fail unless exactly one active section has this name.
    /// </summary>
    private List<string> Rules(string section) =>
        [.. HeadlessHost.AllActive(Runtime).Single(g => g.Name == section).GetComponentsInChildren<NumberedRuleCell>().Select(c => c.RuleLabel!.PlainText)];

    /// <summary>
    /// Finds the object whether it is active or not, so a test can check that something is hidden.
    /// </summary>
    private GameObject Inactive(string name) => Runtime.Find(name, includeInactive: true)!;

    private ArcadeStandardButton Button(string name) => _rig.Host.Find(name).GetComponent<ArcadeStandardButton>()!;

    /// <summary>
    /// Goes through Inactive so that the value can be found even while its container is hidden. The
    /// container must have exactly one direct child named "Value".
    /// </summary>
    private GameObject Value(string container) => Inactive(container).Transform.Children.Single(c => c.GameObject.Name == "Value").GameObject;

    private string Label(string name) => Label(_rig.Host.Find(name));

    private static string Label(GameObject go) => go.GetComponent<Label>()!.PlainText;

    /// <summary>
    /// Objects without a label give an empty string, which does no harm to the Contains checks that
    /// use this.
    /// </summary>
    private IEnumerable<string> Labels() => HeadlessHost.AllActive(Runtime).Select(g => g.GetComponent<Label>()?.PlainText ?? "");

    /// <summary>
    /// Starts the operation on the main thread and steps frames until it ends, since work that
    /// continues on a frame would not finish under a plain await. A failed task counts as completed
    /// too, and the last await then throws its exception.
    /// </summary>
    private async Task Run(Func<Task> operation)
    {
        var task = _rig.Host.OnMainThread(operation);
        await _rig.Host.StepUntilAsync(() => task.IsCompleted, Timeout);
        await task;
    }
}
