/*
 * Exercises the account, support and settings panels from sign-in through taps and typing to what
 * the local server has stored. InitializeAsync starts the rig and puts the app's life cycle
 * component and the overlay canvas into the headless runtime. A test signs in, opens a panel with
 * Open, then finds controls by name through Tap, Focus and Retype and reads the labels with Text.
 * Open and Tap step frames after acting, so that the interface can follow, while waits for the
 * server go through StepUntilAsync with a time limit.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Text.Json.Nodes;
using Engine;
using Engine.Inputs;
using Engine.UI;
using Orvane.Account;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tests.Entry;
using Orvane.Tests.Native;
using Orvane.UI;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels.Settings;
using Orvane.UI.Popups;
using global::Testing.Headless;

/// <summary>
/// The account, support and settings panels and their popups on the entry object as the app builds
/// it, against the local server in process, on a headless 450 × 900 phone: taps go through the
/// input layer, typing through the focused field, and what the server stored is read back.
/// </summary>
public sealed class AccountPanelsTests : IAsyncLifetime
{
    /// <summary>
    /// Upper limit for each wait, so that an answer that does not come fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Accepted both by the popup's prefix check and by the server; npub1notbech32, used further
    /// down, gets past the popup alone.
    /// </summary>
    private const string ValidNpub = "npub1qypqxpq9qcrsszg2pvxq6rs0zqg3yyc5z5tpwxqergd3c8g7rusqdknev3";

    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private SdkRig _rig = null!;
    /// <summary>
    /// Name of the field that Focus tapped last. Retype and AssertField read it, so call Focus
    /// before either.
    /// </summary>
    private string _field = "";

    public async ValueTask InitializeAsync()
    {
        _rig = await SdkRig.StartAsync();
        // Sends the app's copy and link actions to the headless runtime, where the tests read the
        // clipboard back.
        _sinks.Context.SetClipboardText = Runtime.Application.Clipboard.SetText;
        _sinks.Context.OpenUrl = Runtime.Application.OpenUrl;
        _sinks.Context.AppVersion = "2.3.0";
        // Scene objects are created on the host's main thread, and the step that follows gives
        // them a first frame before a test opens a panel.
        _rig.Host.OnMainThread(() =>
        {
            new GameObject(Runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => Sdk);
            OverlayCanvas.Create(Runtime, Sdk.ResolveOverlayController());
        });
        _rig.Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        // The rig goes first, while the phone and the sinks set up before it are still there.
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    private OrvaneSDK Sdk => _rig.Sdk;
    private Runtime Runtime => _rig.Host.Runtime;
    private ArcadeFactoryStack Stack => Sdk.ArcadeController.ArcadeFactoryStack;
    private PopupsStack Popups => Sdk.ResolveOverlayController().PopupsStack;

    [Fact]
    public async Task A_rename_is_checked_as_it_is_typed_refused_when_taken_or_invalid_and_the_new_name_shows_on_the_panel_and_in_the_popup()
    {
        // A second player takes the name taken7 beforehand, so that the later rename to it is
        // refused by the server and not by the check in the popup.
        var other = await _rig.Server.IssueIdentityAsync(cancellationToken: Ct);
        using (var client = _rig.Server.ClientWithToken(other.IdToken))
        {
            await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);
            var taken = await client.SendJsonAsync(HttpMethod.Put, "v0/rename-vantor-id",
                new JsonObject { ["gameId"] = Sdk.Config.gameId, ["platformId"] = Sdk.Config.playPlatformId, ["vantorId"] = "taken7" }, cancellationToken: Ct);
            // Had this rename failed, taken7 would be free and the refusal expected below would
            // not come.
            Assert.Equal(200, taken.Body!["status"]!.GetValue<int>());
        }
        var uid = await SignInWithGoogleAsync();
        // Kept to show below that refused names leave the profile as it was.
        var first = Sdk.CloudProfile.VantorId.Value;
        Open(() => Stack.OpenAccountPanel());
        Assert.Equal("Account", Text("Title"));
        Assert.Equal(first, Text("VantorIdLabel"));
        Assert.Equal("2.3.0  //  1.8.11", Text("VersionLabel"));

        Tap("RenameButton");
        Assert.Equal(first, Text("Placeholder"));
        var cases = new (string Typed, string Shown, string ErrorKey)[]
        {
            ("Tom", "tom", ""),
            (" 1", "tom 1", "rename_player_popup.name_has_whitespace"),
        };
        Focus("RenamePlayerPopupInputField");
        // Typing adds to the field: Tom is shown in lower case as tom, and the space and 1 that
        // follow make it tom 1, which is refused for its whitespace.
        foreach (var (typed, shown, errorKey) in cases)
        {
            _rig.Host.Type(typed);
            AssertField(shown, errorKey);
        }
        Retype("tom_1");
        AssertField("tom_1", "rename_player_popup.name_has_special_chars");
        Retype("");
        AssertField("", "rename_player_popup.name_is_empty");

        // the server's refusals: a name another player holds (409), and one its rules do not allow
        foreach (var refused in new[] { "taken7", "ab" })
        {
            // Both names pass the check made while typing, so the error has to be hidden and the
            // button enabled before the name is submitted.
            Retype(refused);
            AssertField(refused, "");
            Tap("SubmitButton");
            // The refusal needs a round trip to the server. After it the popup stays open and the
            // button is locked until the text changes, which the next Retype confirms.
            await _rig.Host.StepUntilAsync(() => ErrorShown(), Timeout);
            Assert.Equal(1, Popups.Count);
            Assert.False(Button("SubmitButton").Interactable);
        }
        Assert.Equal(first, Sdk.CloudProfile.VantorId.Value);

        Retype("adalark9");
        Tap("SubmitButton");
        // Waits for both effects together, since the popup's closing and the label's change may
        // come in different frames.
        await _rig.Host.StepUntilAsync(() => Popups.Count == 0 && Text("VantorIdLabel") == "adalark9", Timeout);
        Assert.Equal("adalark9", _rig.Server.MainDatabase().Get($"users/{uid}/profile/vantorId")!.GetValue<string>());
        Assert.Contains("change_vantor_user_name", _sinks.EventNames);
        // the backdrop takes taps until it has faded
        _rig.Host.StepSeconds(0.3f);
        Tap("CopyVantorIdButton");
        Assert.Equal("adalark9", Runtime.Application.Clipboard.GetText());
        Tap("RenameButton");
        Assert.Equal("adalark9", Text("Placeholder"));
    }

    [Fact]
    public async Task A_nostr_key_must_start_with_npub_a_refused_one_shows_the_servers_message_and_a_stored_one_shows_cut_and_copies_whole()
    {
        var uid = await SignInWithGoogleAsync();
        Open(() => Stack.OpenSettingsPanel());
        Assert.Equal("Settings", Text("Title"));
        // Hidden at first; the container appears without reopening the panel once allowNostr is
        // set in the player's profile in the database.
        Assert.False(Runtime.Find("NostrPubkeyContainer", includeInactive: true)!.ActiveInHierarchy);
        _rig.Server.MainDatabase().Set($"users/{uid}/profile/abilities/allowNostr", true);
        await _rig.Host.StepUntilAsync(() => Runtime.Find("NostrPubkeyContainer") is not null, Timeout);

        Tap("EditNostrButton");
        Focus("EditNostrPubkeyPopupInputField");
        _rig.Host.Type("nsec1abc");
        Assert.Equal(OrvaneStrings.Main.ForKey("edit_nostr_npub_popup.starts_npub"), Text("ErrorLabel"));
        AssertSubmitLook("SubmitButton", enabled: false);
        // This text has the right prefix, so the popup lets it through and the refusal has to come
        // from the server.
        Retype("npub1notbech32");
        Assert.False(ErrorShown());
        Tap("SubmitButton");
        await _rig.Host.StepUntilAsync(() => ErrorShown(), Timeout);
        Assert.Equal(1, Popups.Count);
        Assert.False(Button("SubmitButton").Interactable);

        Retype(ValidNpub);
        Tap("SubmitButton");
        await _rig.Host.StepUntilAsync(() => Popups.Count == 0 && Text("NostrPubkeyLabel").Length > 0, Timeout);
        // The label shows the first NostrPubkeyShownLength characters and three dots, while the
        // copy button takes the whole key.
        Assert.Equal(ValidNpub[..SettingsPanelController.NostrPubkeyShownLength] + "...", Text("NostrPubkeyLabel"));
        _rig.Host.StepSeconds(0.3f);
        Tap("CopyNostrButton");
        Assert.Equal(ValidNpub, Runtime.Application.Clipboard.GetText());
        // Reads the key back through the API with the player's own token, so the check does not
        // depend on what the client holds in memory.
        using var client = _rig.Server.ClientWithToken(await Sdk.AuthControl.FetchBearerToken(false));
        var stored = await client.SendJsonAsync(HttpMethod.Get, "v0/user/profile/nostr/npub", cancellationToken: Ct);
        Assert.Equal(ValidNpub, stored.Body!["data"]!["npub"]!.GetValue<string>());
    }

    /// <summary>A sign-in older than the server's recent-login window, and a fresh one.</summary>
    [Theory]
    [InlineData(600)]
    [InlineData(0)]
    public async Task Deleting_the_account_asks_for_the_exact_word_and_a_fresh_sign_in_then_erases_the_players_data_and_ends_in_the_quit_popup(int signedInSecondsAgo)
    {
        var uid = await SignInWithGoogleAsync();
        // Moving the server's clock ages the sign-in: 600 s puts it outside the recent-login
        // window, and 0 leaves it fresh. Both cases must be asked to sign in again.
        if (signedInSecondsAgo > 0)
            await _rig.Server.AdvanceClockAsync(signedInSecondsAgo, Ct);
        Open(() => Stack.OpenSettingsPanel());
        Assert.False(Runtime.Find("SignOutOnlyContainer", includeInactive: true)!.ActiveInHierarchy);

        Tap("DeleteAccountButton");
        Focus("ConfirmationInputField");
        _rig.Host.Type("delete");
        // Case counts: delete leaves the button locked, and DELETE unlocks it.
        AssertSubmitLook("DeleteAccountButton", enabled: false);
        Retype("DELETE");
        AssertSubmitLook("DeleteAccountButton", enabled: true);
        Tap("DeleteAccountButton");

        Assert.Equal(OrvaneStrings.Main.ForKey("delete_account_popup.reauthenticate_title"), Text("Title"));
        // Asking for the new sign-in has not deleted anything yet; the data goes after the player
        // has signed in again.
        Assert.NotNull(_rig.Server.MainDatabase().Get($"users/{uid}/profile"));
        _rig.Host.Tap(_rig.Host.FindButtonLabelled("Sign in with Google"));
        var deleted = OrvaneStrings.Main.ForKey("delete_account_popup.delete_success_title");
        await _rig.Host.StepUntilAsync(() => Text("Title") == deleted, Timeout);

        // The player's whole node has to be gone, not just the profile below it.
        Assert.Null(_rig.Server.MainDatabase().Get($"users/{uid}"));
        Assert.False(Sdk.AuthControl.User.UserData.Value.IsSignedIn);
        Assert.Contains("delete_account", _sinks.EventNames);
        // its only way out is its button: the back key leaves it
        _rig.Host.PressBack();
        // Half a second of frames gives a popup that did react to the back key the time to close,
        // so the title check means something.
        _rig.Host.StepSeconds(0.5f);
        Assert.Equal(deleted, Text("Title"));
        Assert.False(Runtime.Application.IsQuitting);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(OrvaneStrings.Main.ForKey("delete_account_popup.close_game")));
        Assert.True(Runtime.Application.IsQuitting);
    }

    /// <summary>What each player reads before signing out; an anonymous account cannot be reached again.</summary>
    [Theory]
    [InlineData(true, "SignOutOnlyButton", SettingsPanelController.AnonymousSignOutQuestionKey)]
    [InlineData(false, "SignOutButton", "settings_panel.sign_out_question")]
    public async Task Signing_out_asks_first_warns_an_anonymous_player_of_the_loss_and_ends_in_the_quit_popup(bool anonymous, string button, string questionKey)
    {
        // The two kinds of player get different buttons for the same action: SignOutOnlyButton for
        // the anonymous one and SignOutButton for the one signed in with Google.
        if (anonymous)
            await Run(() => Sdk.AuthControl.SignInAnonymously("sign_in_panel"));
        else
            await SignInWithGoogleAsync();
        // Remembered so that cancelling can be shown to leave the same user signed in.
        var uid = Sdk.AuthControl.User.UserId;
        Open(() => Stack.OpenSettingsPanel());

        Tap(button);
        Assert.Equal(OrvaneStrings.Main.ForKey(questionKey), Text("Description"));
        Assert.True(Sdk.AuthControl.User.UserData.Value.IsSignedIn);
        // cancel signs nothing out
        Tap("SecondaryButton");
        Assert.Equal(0, Popups.Count);
        Assert.Equal(uid, Sdk.AuthControl.User.UserId);

        Tap(button);
        Tap("PrimaryButton");
        // One popup, not two: the question has made way for the quit popup within the frames that
        // Tap steps.
        Assert.Equal(1, Popups.Count);
        Assert.Equal(OrvaneStrings.Main.ForKey("settings_panel.sign_out_success_title"), Text("Title"));
        Assert.False(Sdk.AuthControl.User.UserData.Value.IsSignedIn);
        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.5f);
        Assert.Equal(1, Popups.Count);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(OrvaneStrings.Main.ForKey("settings_panel.close_game")));
        Assert.True(Runtime.Application.IsQuitting);
    }

    [Fact]
    public async Task An_anonymous_player_gets_the_support_title_without_rename_and_the_support_panel_copies_the_user_id()
    {
        await Run(() => Sdk.AuthControl.SignInAnonymously("sign_in_panel"));
        Open(() => Stack.OpenAccountPanel());
        Assert.Equal(OrvaneStrings.Main.ForKey("account_panel.title_support"), Text("Title"));
        Assert.Equal(OrvaneStrings.Main.ForKey("account_panel.anonymous"), Text("VantorIdLabel"));
        // Find without includeInactive passes over inactive objects, so null here means hidden or
        // absent.
        Assert.Null(Runtime.Find("VantorIdButtons"));
        // no running draw: only the privacy button
        Assert.Null(Runtime.Find("TermsButton"));
        Assert.NotNull(Runtime.Find("PrivacyOnlyButton"));
        Stack.RequestNavigateBack();
        // Gives the account panel time to leave before the support panel opens, as both have a
        // label named Title.
        _rig.Host.StepSeconds(0.5f);

        Open(() => Stack.OpenAnonSupportPanel());
        Assert.Equal(OrvaneStrings.Main.ForKey("anon_support_panel.support_title"), Text("Title"));
        Assert.Equal(Sdk.AuthControl.User.UserId, Text("UserIdValue"));
        Tap("UserIdCopy");
        Assert.Equal(Sdk.AuthControl.User.UserId, Runtime.Application.Clipboard.GetText());
        Tap("EngineCopy");
        Assert.Equal("1.8.11", Runtime.Application.Clipboard.GetText());
    }

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Signs in, creates the profile on the server and then attaches the client's cloud profile.
    /// The order matters: signing in needs the providers, the profile request needs a token, and
    /// the database reference needs the user. Returns the user id once the player's VantorId has
    /// reached the client.
    /// </summary>
    private async Task<string> SignInWithGoogleAsync()
    {
        _rig.Host.OnMainThread(() => Sdk.AuthControl.SetupSignInProviders(Sdk.Config, new OrvanePrivateConfig(_rig.Platform.Endpoints)));
        await Run(() => Sdk.AuthControl.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        var accounts = new AccountService(Sdk.AuthControl, Sdk.RequestDispatcher, Sdk.Config, _rig.Platform.Endpoints);
        await Run(async () => await accounts.InitialiseProfile(await Sdk.AuthControl.FetchBearerToken(false)));
        _rig.Host.OnMainThread(() => Sdk.CloudProfile.SetupDatabaseReference(Sdk.AuthControl.User));
        await _rig.Host.StepUntilAsync(() => Sdk.CloudProfile.VantorId.Value.Length > 0, Timeout);
        return Sdk.AuthControl.User.UserId;
    }

    /// <summary>
    /// Steps 0.6 s of frames after opening, so that the panel can be built and settle before a test
    /// reads or taps it.
    /// </summary>
    private void Open(Action opener)
    {
        _rig.Host.OnMainThread(opener);
        _rig.Host.StepSeconds(0.6f);
    }

    /// <summary>Taps the last active object of that name: the one in the popup when the panel under it has one too.</summary>
    private void Tap(string name)
    {
        _rig.Host.Tap(Last(name));
        _rig.Host.StepSeconds(0.4f);
    }

    private void Focus(string field)
    {
        _field = field;
        _rig.Host.Tap(_rig.Host.Find(field));
    }

    /// <summary>Empties the focused field and types <paramref name="text"/>.</summary>
    private void Retype(string text)
    {
        var field = _rig.Host.Find(_field).GetComponent<InputField>()!;
        // A tap on another control, such as the submit button, may have taken the focus away, and
        // key presses need a focused field.
        if (!field.IsFocused)
            Focus(_field);
        // One Backspace per character, as a player would do it. The length is read once, before
        // the text starts to shrink.
        for (var left = field.Text.Length; left > 0; left--)
            _rig.Host.PressKey(KeyCode.Backspace);
        // Catches a caret that was not at the end, where Backspace would leave characters behind
        // and the new text would be mixed with the old.
        Assert.Equal("", field.Text);
        if (text.Length > 0)
            _rig.Host.Type(text);
    }

    private void AssertField(string shown, string errorKey)
    {
        Assert.Equal(shown, _rig.Host.Find(_field).GetComponent<InputField>()!.Text);
        // An empty key stands for no error, in which case the label must be hidden and the submit
        // button enabled.
        var error = errorKey.Length == 0 ? "" : OrvaneStrings.Main.ForKey(errorKey);
        Assert.Equal(error.Length > 0, ErrorShown());
        if (error.Length > 0)
            Assert.Equal(error, Text("ErrorLabel"));
        AssertSubmitLook("SubmitButton", enabled: error.Length == 0);
    }

    /// <summary>The account popups' submit and delete buttons: Black80 with a white caption, or Black90 with a dimmed one and no taps.</summary>
    private void AssertSubmitLook(string name, bool enabled)
    {
        // Taps and looks are checked together, so a button that is locked but still drawn as
        // enabled, or the reverse, fails.
        var button = Button(name);
        Assert.Equal(enabled, button.Interactable);
        Assert.Equal(enabled ? Swatch.Black80 : Swatch.Black90, button.GetComponent<Image>()!.Color);
        Assert.Equal(enabled ? Swatch.White : Swatch.WhiteDisabled, Last(name).GetComponentInChildren<Label>()!.Color);
    }

    /// <summary>
    /// True when the label is active and has text; a hidden label is not found and gives false.
    /// </summary>
    private bool ErrorShown() => Runtime.Find("ErrorLabel") is { } label && label.GetComponent<Label>()!.PlainText.Length > 0;

    private Button Button(string name) => Last(name).GetComponent<Button>()!;

    /// <summary>
    /// Relies on AllActive listing the popup's objects after those of the panel. Last throws when
    /// no active object has the name, so a missing control fails the test here.
    /// </summary>
    private GameObject Last(string name) => HeadlessHost.AllActive(Runtime).Last(g => g.Name == name);

    private string Text(string name) => HeadlessHost.AllActive(Runtime).Last(g => g.Name == name).GetComponent<Label>()!.PlainText;

    private async Task Run(Func<Task> operation)
    {
        // The operation starts on the main thread, and frames are stepped until it ends so that
        // work waiting for a frame can go on. The final await rethrows its failure in the test.
        var task = _rig.Host.OnMainThread(operation);
        await _rig.Host.StepUntilAsync(() => task.IsCompleted, Timeout);
        await task;
    }
}
