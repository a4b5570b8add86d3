/*
 * Drives survey tasks from the request to the verdict against an in-process server, and calls the
 * body and task builders directly for their own rules. A test that requests a task must first run
 * SignedInWithSurveysAsync, which creates the service and puts its wizard on a canvas.
 * RequestAsync then fills the wizard's queue, and the test taps its way through the pages. The
 * reward callback appends to one list, whose length and values show how often a verdict was passed
 * on and which way it went.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Engine.Logging;
using Engine.UI;
using Orvane.Core;
using Orvane.UI;
using Orvane.UI.Alerts;
using Orvane.UI.Animation;
using Orvane.Tests.UI.Overlay;
using global::Testing.Headless;
using Orvane.Quibo;
using Orvane.Tests.Auth;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;

namespace Orvane.Tests.Quibo;

/// <summary>
/// Survey tasks against the local server in process, through the wizard on the overlay canvas: the
/// task, its images over HTTP, the answers tapped on the pages, one verdict and one reward.
/// </summary>
public sealed class QuiboServiceTests : CloudRigTest
{
    /// <summary>
    /// Gets one entry for each reward callback: true for an accepted task, false for one refused or
    /// cancelled. It stays empty while there is no verdict.
    /// </summary>
    private readonly List<bool> _rewards = [];
    private readonly WizardController _wizard = new();
    private readonly PopupsStack _popups = new();
    private QuiboService _service = null!;
    private UserPrefs _prefs = null!;

    private HeadlessHost Host => Rig.Auth.Host;

    /// <summary>
    /// Signs in, loads the profile, grants survey access and builds the service with its overlay.
    /// The service and prefs fields are null until this has finished.
    /// </summary>
    private async Task SignedInWithSurveysAsync()
    {
        await Rig.SignInAsync();
        Rig.AttachListeners();
        var token = await Rig.Run(() => Rig.Auth.Auth.FetchBearerToken(false));
        await Rig.Run(() => Rig.Accounts.InitialiseProfile(token));
        // the ability opens survey tasks whatever the country
        Rig.ServerDatabase.Set($"users/{Rig.Uid}/profile/abilities/allowQuibo", true);
        // The ability is written on the server side, so the client's profile has to catch up
        // before a task is requested.
        await Rig.StepUntil(() => Rig.Profile.PlayerAbilities.Value.AllowQuibo);
        // The test keeps the same prefs object it hands to the service, so it can read what the
        // service stored there.
        _prefs = new UserPrefs(new Preferences(Path.Combine(Rig.Server.DataFolder, "prefs"), new EngineLog()));
        Host.OnMainThread(() =>
        {
            _service = new QuiboService(_popups, Rig.Auth.Auth, Rig.Auth.Dispatcher, Rig.Profile, Rig.Settings,
                _wizard, AuthRig.ShippedConfig, Rig.Auth.PrivateConfig, _prefs, () => "en");
            // The overlay gets the same popup stack and wizard as the service. With separate
            // instances the service's pages and its exit question would not appear on the canvas
            // the tests tap.
            var overlay = new OverlayController(new FatalErrorController(() => null, () => null), _popups, new BackLayer("interstitial"), new BackLayer("sheet"),
                new NoConnectionController(Rig.Auth.Offline), new BackLayer("arcade"), new WorkIndicatorController(Rig.Works), _wizard);
            OverlayCanvas.Create(Host.Runtime, overlay);
        });
    }

    private Task<bool> RequestAsync() =>
        Rig.Run(() => _service.RequestQuiboTask(new QuiboService.QuiboMetadata { MissedTickets = 1234 }, _rewards.Add));

    /// <summary>
    /// Read afresh from the queue at each use. The list empties when the wizard closes, so a page
    /// needed later must be kept in a local before that.
    /// </summary>
    private IReadOnlyList<WizardPageControllerBase?> Pages => _wizard.WizardQueue.PageControllers;

    /// <summary>Steps until <paramref name="page"/> is the page showing, fully faded in, and taps the button with the text of <paramref name="key"/>.</summary>
    private async Task TapOn(WizardPageControllerBase page, string key)
    {
        await ShownAsync(page);
        Host.Tap(Host.FindButtonLabelled(Text(key)));
    }

    /// <summary>
    /// Waits for the page to be current and for its animation to complete, so that a tap does not
    /// land on a page still fading in.
    /// </summary>
    private Task ShownAsync(WizardPageControllerBase page) =>
        Rig.StepUntil(() => ReferenceEquals(_wizard.WizardQueue.CurrentPageController, page)
            && page.PageAnimation.CurrentStatus == AnimationController.AnimationStatus.Completed);

    [Fact]
    public async Task A_task_opens_as_a_wizard_its_images_load_over_http_the_answers_are_tapped_and_the_verdict_rewards_once()
    {
        await SignedInWithSurveysAsync();

        Assert.True(await RequestAsync());
        var jobs = _service.CurrentTask!.Jobs;
        // A start page and a finish page surround the questions: three jobs would give five pages,
        // with the questions at indexes 1 to 3.
        Assert.Equal(jobs.Count + 2, Pages.Count);
        var start = Assert.IsType<QuiboStartPageController>(Pages[0]);
        var questions = Pages.Skip(1).Take(jobs.Count).Select(p => Assert.IsType<QuiboImagePageController>(p)).ToList();
        var finish = Assert.IsType<QuiboFinishPageController>(Pages[^1]);
        Assert.Equal(Enumerable.Range(1, jobs.Count).Select(i => QuestionText(i, jobs.Count)), questions.Select(q => q.JobLabel.Value));
        Assert.Equal(QuiboService.TaskState.TaskLoaded, _service.CurrentTaskState.Value);
        // The count is formatted with the current culture's group separator, 1,234 in US English
        // for example, so the expected text is built the same way.
        Assert.Equal(Text("quibo.start_page_title").Replace("{{ticketCount}}", 1234.ToString("N0", CultureInfo.CurrentCulture), StringComparison.Ordinal), start.PageTitle.Value);

        // every image of the task is requested before the first question shows
        await Rig.StepUntil(() => questions.All(q => q.PageState == QuiboPageControllerBase.QuiboPageState.SpriteSuccess));
        foreach (var question in questions)
        {
            var texture = question.JobSprite.Value!.Texture;
            // These four bytes open every PNG file, which shows that the texture holds the
            // downloaded image data.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], texture.EncodedData!.Take(4));
            Assert.True(texture.Width > 0 && texture.Height > 0);
        }

        await TapOn(start, "quibo.start");
        Assert.Equal(QuiboService.TaskState.TaskStarted, _service.CurrentTaskState.Value);
        foreach (var question in questions)
            await TapOn(question, "quibo.yes");
        Assert.All(questions, q => Assert.True(q.Job.Answer == true && q.Job.JobFinished >= q.Job.JobStarted && q.Job.JobStarted > DateTime.MinValue));

        // The finish page may be closed only once the verdict is in, so this wait also covers the
        // round trip to the server.
        await Rig.StepUntil(() => finish.CanCloseWizard.Value);
        Assert.Equal(QuiboService.TaskState.TaskSuccess, _service.CurrentTaskState.Value);
        Assert.Equal(QuiboFinishPageController.Result.Success, finish.FinishResult.Value);
        Assert.Equal([true], _rewards);
        Assert.NotNull(Host.FindByLabel(Text("quibo.task_success_title")));

        await TapOn(finish, "quibo.finish");
        await Rig.StepUntil(() => !_wizard.IsShowing);
        Assert.Empty(Pages);
        // Closing the finish page must not call the reward callback again.
        Assert.Equal([true], _rewards);
        // a second completion of the same task gets the same verdict and rewards nothing more
        await Rig.Run(async () =>
        {
            await _service.TaskHasFinished(TimeUtility.TimeNow(), true, "");
            return true;
        });
        Assert.Equal([true], _rewards);
    }

    [Fact]
    public async Task Questions_left_unanswered_get_the_task_refused_and_the_finish_page_turns_from_waiting_to_failure()
    {
        await SignedInWithSurveysAsync();
        Assert.True(await RequestAsync());
        var finish = (QuiboFinishPageController)Pages[^1]!;
        var results = new List<QuiboFinishPageController.Result>();
        var closable = new List<bool>();
        // Both subscriptions are made before the survey starts, so the lists hold each value in
        // order, from the waiting state to the verdict.
        finish.FinishResult.Subscribe(results.Add);
        finish.CanCloseWizard.Subscribe(closable.Add);
        await TapOn(Pages[0]!, "quibo.start");
        Assert.Equal([QuiboFinishPageController.Result.Waiting], results);

        // every question leaves without an answer, as when its image cannot be loaded
        foreach (var question in Pages.OfType<QuiboImagePageController>())
        {
            // Each question must be on screen before it is skipped, so that the queue moves on one
            // page at a time.
            await ShownAsync(question);
            Host.OnMainThread(question.SkipJob);
        }

        await Rig.StepUntil(() => finish.CanCloseWizard.Value);
        Assert.Equal([QuiboFinishPageController.Result.Waiting, QuiboFinishPageController.Result.Failure], results);
        // closing waits for the verdict: every earlier state kept it shut
        Assert.Equal([.. Enumerable.Repeat(false, closable.Count - 1), true], closable);
        // A refusal is reported too: the callback runs once with false rather than not at all.
        Assert.Equal([false], _rewards);
        var view = Host.AllActive().Select(go => go.GetComponent<QuiboFinishPage>()).OfType<QuiboFinishPage>().Single();
        Assert.True(view.FailureParticles!.ActiveSelf);
        Assert.False(view.SuccessParticles!.ActiveSelf);
        Assert.True(view.SubmitButton!.IsEnabled);
        Assert.Equal(Orvane.UI.Swatch.QuiboBlue, view.SubmitButton.GetComponent<Image>()!.Color);
        Assert.NotNull(Host.FindByLabel(Text("quibo.task_failure_title")));
    }

    [Fact]
    public async Task Leaving_on_a_question_asks_first_then_sends_a_cancellation_that_is_refused_and_the_reward_is_withheld()
    {
        await SignedInWithSurveysAsync();
        Assert.True(await RequestAsync());
        var start = (QuiboStartPageController)Pages[0]!;
        var question = (QuiboImagePageController)Pages[1]!;
        await TapOn(start, "quibo.start");
        await ShownAsync(question);

        // the close button asks; Continue keeps the survey going
        Host.Tap(((QuiboImagePage)ViewOf(question)).QuiboPageHeader!.CloseButton!);
        await Rig.StepUntil(() => _popups.Count == 1);
        // The popup being counted does not mean its button can be found yet, so the label is
        // awaited before the lookup.
        await Rig.StepUntil(() => Host.AllActive().Any(go => go.GetComponent<Label>()?.PlainText == Text("quibo.continue")));
        Host.Tap(Host.FindButtonLabelled(Text("quibo.continue")));
        await Rig.StepUntil(() => _popups.Count == 0);
        Assert.True(_wizard.IsShowing);
        // Choosing to continue only removes the popup; the wizard stays and nothing has been
        // decided about the reward.
        Assert.Empty(_rewards);

        Host.Tap(((QuiboImagePage)ViewOf(question)).QuiboPageHeader!.CloseButton!);
        await Rig.StepUntil(() => Host.AllActive().Any(go => go.GetComponent<Label>()?.PlainText == Text("quibo.exit")));
        Host.Tap(Host.FindButtonLabelled(Text("quibo.exit")));

        // The refused cancellation and the closing of the wizard are both awaited, as either may
        // come first.
        await Rig.StepUntil(() => _service.CurrentTaskState.Value == QuiboService.TaskState.TaskFailure && !_wizard.IsShowing);
        // Exactly one false: leaving after the start reports a withheld reward, unlike leaving on
        // the start page, which reports nothing.
        Assert.Equal([false], _rewards);
        Assert.Equal(0, _popups.Count);
    }

    [Fact]
    public async Task Leaving_on_the_start_page_drops_the_task_without_sending_anything()
    {
        await SignedInWithSurveysAsync();
        Assert.True(await RequestAsync());
        var start = (QuiboStartPageController)Pages[0]!;
        await ShownAsync(start);

        Host.Tap(Host.AllActive().Select(go => go.GetComponent<QuiboStartPage>()).OfType<QuiboStartPage>().Single().QuiboPageHeader!.CloseButton!);
        await Rig.StepUntil(() => Host.AllActive().Any(go => go.GetComponent<Label>()?.PlainText == Text("quibo.exit")));
        Host.Tap(Host.FindButtonLabelled(Text("quibo.exit")));
        await Rig.StepUntil(() => !_wizard.IsShowing);

        // Before the start button is tapped, leaving returns the service to having no task, where
        // leaving on a question ends in TaskFailure.
        Assert.Equal(QuiboService.TaskState.NoTask, _service.CurrentTaskState.Value);
        Assert.Null(_service.CurrentTask);
        // Half a second more gives a late reward callback the chance to arrive before the list is
        // checked.
        Host.StepSeconds(0.5f);
        Assert.Empty(_rewards);
    }

    [Fact]
    public async Task A_banned_player_gets_no_task_now_or_later_on_this_device()
    {
        await SignedInWithSurveysAsync();
        using var admin = Rig.Server.AdminClient();
        using var ban = await admin.PutAsync(new Uri($"admin/survey/bans/{Rig.Uid}", UriKind.Relative), null, TestContext.Current.CancellationToken);
        ban.EnsureSuccessStatusCode();

        Assert.False(await RequestAsync());
        // The server's refusal is remembered in the device's prefs, not just returned to the
        // caller.
        Assert.True(_prefs.PlayerCannotCompleteJobs);
        using var unban = await admin.DeleteAsync(new Uri($"admin/survey/bans/{Rig.Uid}", UriKind.Relative), TestContext.Current.CancellationToken);
        // Once the ban is lifted, the flag stored by the first refusal is what keeps the answer at
        // false.
        Assert.False(await RequestAsync());
    }

    [Fact]
    public void Each_answer_is_written_with_the_fields_of_its_kind_and_a_cancellation_names_the_question_left()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        QuiboJob Job(string id, bool? answer) => new QuiboBooleanJob { Identifier = id, MediaUrl = "", Description = "", ExpiresIn = now, Answer = answer, JobStarted = now, JobFinished = now.AddSeconds(1) };
        // One job of each kind of answer: yes, no and none. The last is also the question on which
        // the player leaves.
        var task = new QuiboServiceData { UserId = "u", TaskId = "t", TaskRequested = now, Jobs = [Job("a", true), Job("b", false), Job("c", null)] };

        JsonNode body = QuiboService.FinishBody(task, false, "c");

        Assert.Equal(("cancelled", "c", "production"), ((string)body["status"]!, (string)body["cancelledQuestionId"]!, (string)body["environment"]!));
        var answers = body["answers"]!.AsArray();
        // The unanswered job is left out, while the one answered false is kept, so a missing
        // answer must be told from a no by null.
        Assert.Equal(["a", "b"], answers.Select(a => (string)a!["jobId"]!));
        Assert.Equal([true, false], answers.Select(a => (bool)a!["answer"]!));
        // Noon UTC on 1 March 2026 is 1772366400 seconds after the Unix epoch. The job finishes
        // one second later, and the field is in milliseconds.
        Assert.Equal(1772366401000, (long)answers[0]!["finishedAtUnixMs"]!);
    }

    /// <summary>
    /// The first job is valid in each case, so a null task shows that one unsuitable second job
    /// rejects the whole task. An expiry with three decimals or none is readable; one with seven is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("image", "boolean", "2026-03-01T12:10:00.123Z", true)]
    [InlineData("image", "boolean", "2026-03-01T12:10:00Z", true)]
    [InlineData("image", "number", "2026-03-01T12:10:00.123Z", false)]
    [InlineData("video", "boolean", "2026-03-01T12:10:00.123Z", false)]
    [InlineData("image", "boolean", "2026-03-01T12:10:00.1234567Z", false)]
    public void Only_image_yes_no_jobs_with_a_readable_expiry_make_a_task(string mediaType, string type, string expiresIn, bool made)
    {
        var data = new QuiboTaskData
        {
            Status = "started",
            TaskId = "t",
            Jobs = [new QuiboTaskJob { JobId = "j1", MediaType = "image", Type = "boolean", ExpiresIn = "2026-03-01T12:10:00.000Z" }, new QuiboTaskJob { JobId = "j2", MediaType = mediaType, Type = type, ExpiresIn = expiresIn }],
        };

        Assert.Equal(made, QuiboService.BuildTask(data, "u", DateTime.UnixEpoch) is not null);
    }

    /// <summary>
    /// Finds the view whose controller is the given page, then takes the image page component from
    /// the same object. It therefore suits image questions only: on another page the component
    /// lookup would not find one.
    /// </summary>
    private Component ViewOf(WizardPageControllerBase page) =>
        Host.AllActive().Select(go => go.GetComponent<WizardPageBehaviour>()).OfType<WizardPageBehaviour>().Single(b => b.Controller == page)
            .GameObject.GetComponent<QuiboImagePage>()!;

    private static string Text(string key) => Orvane.Localization.OrvaneStrings.Main.ForKey(key);

    /// <summary>
    /// Builds the expected label by filling both placeholders of the localised text, so question 2
    /// of 3 puts 2 and 3 into the template. Digits are written in the invariant culture.
    /// </summary>
    private static string QuestionText(int number, int total) =>
        Orvane.Localization.OrvaneStrings.Main.ForKey("quibo.question").Replace("{{questionNumber}}", number.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{{totalQuestions}}", total.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
