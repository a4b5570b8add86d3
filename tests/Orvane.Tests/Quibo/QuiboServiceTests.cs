using System.Text.Json.Nodes;
using Engine.Device;
using Engine.Logging;
using Orvane.Core;
using Orvane.Quibo;
using Orvane.Tests.Auth;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;

namespace Orvane.Tests.Quibo;

/// <summary>Survey tasks against the local server in process: task, images, answers, one verdict.</summary>
[Collection(ProcessWideSinks.Name)]
public sealed class QuiboServiceTests : CloudRigTest
{
    private readonly List<bool> _rewards = [];
    private QuiboService _service = null!;
    private UserPrefs _prefs = null!;

    private async Task SignedInWithSurveysAsync()
    {
        await Rig.SignInAsync();
        Rig.AttachListeners();
        var token = await Rig.Run(() => Rig.Auth.Auth.FetchBearerToken(false));
        await Rig.Run(() => Rig.Accounts.InitialiseProfile(token));
        // the ability opens survey tasks whatever the country
        Rig.ServerDatabase.Set($"users/{Rig.Uid}/profile/abilities/allowQuibo", true);
        await Rig.StepUntil(() => Rig.Profile.PlayerAbilities.Value.AllowQuibo);
        _prefs = new UserPrefs(new Preferences(Path.Combine(Rig.Server.DataFolder, "prefs"), new EngineLog()));
        Rig.Auth.Host.OnMainThread(() => _service = new QuiboService(new PopupsStack(), Rig.Auth.Auth, Rig.Auth.Dispatcher, Rig.Profile, Rig.Settings,
            new WizardController(), AuthRig.ShippedConfig, Rig.Auth.PrivateConfig, _prefs, () => "en"));
    }

    private Task<bool> RequestAsync() =>
        Rig.Run(() => _service.RequestQuiboTask(new QuiboService.QuiboMetadata { MissedTickets = 7 }, _rewards.Add));

    [Fact]
    public async Task A_task_is_answered_through_its_pages_its_image_loads_and_the_verdict_rewards_once()
    {
        await SignedInWithSurveysAsync();

        Assert.True(await RequestAsync());
        var task = _service.CurrentTask!;
        var pages = _service.CreateQuiboWizardPages(task, new QuiboService.QuiboMetadata { MissedTickets = 7 });
        var question = Assert.IsType<QuiboImagePageController>(pages[1]);
        Assert.Equal(QuiboService.TaskState.TaskLoaded, _service.CurrentTaskState.Value);
        Assert.Equal(QuestionText(1, 1), question.JobLabel.Value);
        using (var images = new HttpClient())
        {
            var png = await images.GetByteArrayAsync(new Uri(question.Job.MediaUrl), TestContext.Current.CancellationToken);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        }

        Rig.Auth.Host.OnMainThread(() =>
        {
            Assert.IsType<QuiboStartPageController>(pages[0]).PageHasShown();
            question.PageHasShown();
            question.SubmitBooleanData(true);
        });
        await Rig.Run(async () =>
        {
            await _service.TaskHasFinished(TimeUtility.TimeNow(), true, "");
            return true;
        });

        Assert.Equal(QuiboService.TaskState.TaskSuccess, _service.CurrentTaskState.Value);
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
    public async Task Leaving_on_a_question_sends_a_cancellation_that_is_refused_and_the_reward_is_withheld()
    {
        await SignedInWithSurveysAsync();
        Assert.True(await RequestAsync());
        var pages = _service.CreateQuiboWizardPages(_service.CurrentTask!, new QuiboService.QuiboMetadata());
        var question = (QuiboImagePageController)pages[1];

        await Rig.Run(async () =>
        {
            await _service.TaskHasFinished(TimeUtility.TimeNow(), false, question.JobId);
            return true;
        });

        Assert.Equal(QuiboService.TaskState.TaskFailure, _service.CurrentTaskState.Value);
        Assert.Equal([false], _rewards);
    }

    [Fact]
    public async Task A_banned_player_gets_no_task_now_or_later_on_this_device()
    {
        await SignedInWithSurveysAsync();
        using var admin = Rig.Server.AdminClient();
        using var ban = await admin.PutAsync(new Uri($"admin/survey/bans/{Rig.Uid}", UriKind.Relative), null, TestContext.Current.CancellationToken);
        ban.EnsureSuccessStatusCode();

        Assert.False(await RequestAsync());
        Assert.True(_prefs.PlayerCannotCompleteJobs);
        using var unban = await admin.DeleteAsync(new Uri($"admin/survey/bans/{Rig.Uid}", UriKind.Relative), TestContext.Current.CancellationToken);
        Assert.False(await RequestAsync());
    }

    [Fact]
    public void Each_answer_is_written_with_the_fields_of_its_kind_and_a_cancellation_names_the_question_left()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        QuiboJob Job(string id, bool? answer) => new QuiboBooleanJob { Identifier = id, MediaUrl = "", Description = "", ExpiresIn = now, Answer = answer, JobStarted = now, JobFinished = now.AddSeconds(1) };
        var task = new QuiboServiceData { UserId = "u", TaskId = "t", TaskRequested = now, Jobs = [Job("a", true), Job("b", false), Job("c", null)] };

        var body = JsonNode.Parse(QuiboService.FinishBody(task, false, "c"))!;

        Assert.Equal(("cancelled", "c", "production"), ((string)body["status"]!, (string)body["cancelledQuestionId"]!, (string)body["environment"]!));
        var answers = body["answers"]!.AsArray();
        Assert.Equal(["a", "b"], answers.Select(a => (string)a!["jobId"]!));
        Assert.Equal([true, false], answers.Select(a => (bool)a!["answer"]!));
        Assert.Equal(1772366401000, (long)answers[0]!["finishedAtUnixMs"]!);
    }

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

    private static string QuestionText(int number, int total) =>
        Orvane.Localization.OrvaneStrings.Main.ForKey("quibo.question").Replace("{{questionNumber}}", number.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{{totalQuestions}}", total.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
