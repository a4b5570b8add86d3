/*
 * Runs one survey task at a time against two endpoints, /task and /complete. RequestQuiboTask
 * checks eligibility, fetches and converts the task, builds the pages and opens the wizard;
 * TaskHasStarted and TaskHasFinished then move the task on, and CancelQuiboTask handles a request
 * to close. They share _currentTask and _currentTaskState, and without a current task the two
 * progress methods do nothing. None of them calls the reward callback directly: Reward listens to
 * the state and calls it on success or failure. Availability and timeouts arrive separately, from
 * player location and cloud settings.
 */
namespace Orvane.Quibo;

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Profile;
using Orvane.Reactive;
using Orvane.Settings;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;

/// <summary>
/// Lets a player win back the tickets missed in a round by answering a short survey task: fetches
/// a task, opens it as a wizard, sends the answers and tells the game through its reward callback
/// whether the reward was earned. When no task can be shown the game falls back to a rewarded ad.
/// </summary>
public sealed class QuiboService : IDisposable
{
    /// <summary>
    /// The F digits are optional when parsing, up to three, and the point goes with them: a time of
    /// 08:30:00Z and one of 08:30:00.25Z both match, while four decimals are rejected.
    /// </summary>
    public const string ExpiresInFormat = "yyyy-MM-ddTHH:mm:ss.FFFZ";

    /// <summary>
    /// Used for reading and writing, so TaskId travels as "taskId". Matching is case-sensitive: a
    /// reply field spelled "TaskId" would be left null.
    /// </summary>
    private static readonly JsonSerializerOptions WireJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly PopupsStack _popupsStack;
    private readonly AuthControl _authControl;
    private readonly AuthorisedRequests _requests;
    private readonly CloudProfile _cloudProfile;
    private readonly WizardController _wizardController;
    private readonly OrvaneConfig _config;
    private readonly OrvanePrivateConfig _privateConfig;
    private readonly UserPrefs _userPrefs;
    private readonly Func<string> _deviceLanguage;
    /// <summary>
    /// Changing this value is what triggers the reward, through the subscription made in the
    /// constructor, so set whatever Reward reads before assigning it.
    /// </summary>
    private readonly Variable<TaskState> _currentTaskState = new(TaskState.NoTask);
    private readonly SubscriptionGroup _subscriptions = new();
    /// <summary>
    /// Set when a task opens; cleared by a new request, a failed fetch or an exit from the start
    /// page. It stays set after completion, so the finished task can still be read.
    /// </summary>
    private QuiboServiceData? _currentTask;
    private QuiboRewardCallback? _rewardCallback;
    /// <summary>
    /// Stays false until both location and configuration have been delivered; until then only the
    /// player's own ability can open a task.
    /// </summary>
    private bool _allowQuibo;
    /// <summary>
    /// In seconds; applies until the first configuration replaces it.
    /// </summary>
    private int _taskFetchTimeout = 10;
    private int _imageFetchTimeout = 5;

    public QuiboService(PopupsStack popupsStack, AuthControl authControl, RequestDispatcher requestDispatcher, CloudProfile cloudProfile, CloudSettings cloudSettings,
        WizardController wizardController, OrvaneConfig config, OrvanePrivateConfig privateConfig, UserPrefs userPrefs)
        : this(popupsStack, authControl, requestDispatcher, cloudProfile, cloudSettings, wizardController, config, privateConfig, userPrefs, UtilityPlugin.DeviceLanguageCode)
    {
    }

    /// <summary>
    /// Takes the language as a function and calls it at each use, so a language change is seen by
    /// the next request or availability update.
    /// </summary>
    internal QuiboService(PopupsStack popupsStack, AuthControl authControl, RequestDispatcher requestDispatcher, CloudProfile cloudProfile, CloudSettings cloudSettings,
        WizardController wizardController, OrvaneConfig config, OrvanePrivateConfig privateConfig, UserPrefs userPrefs, Func<string> deviceLanguage)
    {
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _requests = new AuthorisedRequests(_authControl.FetchBearerToken, requestDispatcher);
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        ArgumentNullException.ThrowIfNull(cloudSettings);
        _wizardController = wizardController ?? throw new ArgumentNullException(nameof(wizardController));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _privateConfig = privateConfig ?? throw new ArgumentNullException(nameof(privateConfig));
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        _deviceLanguage = deviceLanguage;
        // The subscriptions come after the field assignments because a source may deliver during
        // Subscribe, and UpdateAvailability already needs _deviceLanguage.
        _subscriptions.Add(cloudProfile.PlayerLocation.CombineLatest(cloudSettings.QuiboConfigData).Subscribe(pair => UpdateAvailability(pair.Item1, pair.Item2)));
        // Dropping repeats keeps a second success in a row from paying twice. The next task passes
        // through TaskLoaded first, so its own success is let through again.
        _subscriptions.Add(_currentTaskState.DistinctUntilChanged().Subscribe(Reward));
        _subscriptions.Add(wizardController.CancelWizardTrigger.Subscribe(CancelQuiboTask));
    }

    /// <summary>
    /// Receives true for TaskSuccess and false for TaskFailure; it is not called when the player
    /// leaves from the start page.
    /// </summary>
    public delegate void QuiboRewardCallback(bool hasReward);

    /// <summary>
    /// The usual path is NoTask, TaskLoaded, TaskStarted, then success or failure. Success also
    /// covers a completion that could not be sent, so it doesn't prove that the provider accepted
    /// the answers.
    /// </summary>
    public enum TaskState
    {
        NoTask = 0,
        TaskLoaded = 1,
        TaskStarted = 2,
        TaskSuccess = 3,
        TaskFailure = 4,
    }

    public IReadableData<TaskState> CurrentTaskState => _currentTaskState;

    /// <summary>The task in progress, if any.</summary>
    public QuiboServiceData? CurrentTask => _currentTask;

    /// <summary>Fetches a task and opens it as a wizard: true when it opened. Never fails: every problem gives false.</summary>
    public async Task<bool> RequestQuiboTask(QuiboMetadata metadata, QuiboRewardCallback rewardCallback)
    {
        // Reset before the eligibility check, so even a refused request drops the previous task.
        _currentTaskState.Value = TaskState.NoTask;
        _currentTask = null;
        // Sign-in and the absence of a ban are both required, but either source of permission is
        // enough: with _allowQuibo false and the player ability true, the request goes ahead.
        if (!_authControl.User.IsSignedIn || _userPrefs.PlayerCannotCompleteJobs
            || (!_allowQuibo && !_cloudProfile.PlayerAbilities.Value.AllowQuibo))
            return false;

        // From here on, an exit that opens no wizard has to call CancelPreload, as the branches
        // below and the catch do; a new early return must do the same.
        _wizardController.BeginPreload();
        try
        {
            var userId = _authControl.User.UserId;
            var language = _deviceLanguage();
            // Taken before the request is sent, so the reported request time includes the wait for
            // the network.
            var requested = TimeUtility.TimeNow();
            var uri = _privateConfig.QuiboBaseUrl + "/task?environment=production"
                + "&language=" + Uri.EscapeDataString(language)
                + "&gameId=" + Uri.EscapeDataString(_config.GameId)
                + "&platformId=" + Uri.EscapeDataString(_config.PlatformId)
                + "&userId=" + Uri.EscapeDataString(userId);
            var result = await _requests.ExecuteSilently("GET", uri, timeoutSeconds: _taskFetchTimeout);
            var answer = JsonSerializer.Deserialize<QuiboTaskData>(result.DownloadedText, WireJson);
            // A JSON null gives a null answer and lands in the default branch, as does an unknown
            // status or one in other letter case.
            switch (answer?.Status)
            {
                case "banned":
                    // Remembered so that later requests stop at the check above without contacting
                    // the provider.
                    _userPrefs.PlayerCannotCompleteJobs = true;
                    _wizardController.CancelPreload();
                    return false;
                case "started":
                    var task = BuildTask(answer, userId, requested);
                    // BuildTask has already reported the reason, so nothing is logged here.
                    if (task is null)
                    {
                        _wizardController.CancelPreload();
                        return false;
                    }

                    // Order matters: the callback is stored after the wizard has opened, so a
                    // throw while building pages leaves the old one in place, and before
                    // TaskLoaded is published, so listeners to the state find task and callback
                    // ready.
                    _currentTask = task;
                    _wizardController.OpenWizard(CreateQuiboWizardPages(task, metadata));
                    _rewardCallback = rewardCallback;
                    _currentTaskState.Value = TaskState.TaskLoaded;
                    return true;
                default:
                    _wizardController.CancelPreload();
                    return false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error("Failed to get Quibo service: " + e.Message);
            // Undoes a partly opened task, for example when OpenWizard throws after _currentTask
            // was set.
            _currentTaskState.Value = TaskState.NoTask;
            _currentTask = null;
            _wizardController.CancelPreload();
            return false;
        }
    }

    public void TaskHasStarted(DateTime started)
    {
        // A late call, after the task was dropped, is ignored and doesn't revive the state.
        if (_currentTask is null)
            return;
        _currentTask.TaskStarted = started;
        _currentTaskState.Value = TaskState.TaskStarted;
    }

    /// <summary>Sends the answers: the verdict "completed" succeeds, any other fails; a completion that cannot be sent or read counts as a success.</summary>
    public async Task TaskHasFinished(DateTime completed, bool fullyCompleted, string currentQuestionId)
    {
        var task = _currentTask;
        if (task is null)
            return;
        // Must precede FinishBody, which reads the finish time from the task.
        task.TaskFinished = completed;
        try
        {
            // The body is built inside the try, so an error while building it also ends as a
            // success.
            var result = await _requests.Execute("POST", _privateConfig.QuiboBaseUrl + "/complete", FinishBody(task, fullyCompleted, currentQuestionId));
            var answer = JsonSerializer.Deserialize<FinishQuiboResult>(result.DownloadedText, WireJson);
            // A readable reply without the exact word "completed", even a JSON null, is a failure;
            // an unreadable reply throws and becomes a success below.
            _currentTaskState.Value = answer?.Status == "completed" ? TaskState.TaskSuccess : TaskState.TaskFailure;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the player is not punished for the provider's failure
            TLog.Error("Failed to finish Quibo task: " + e.Message);
            _currentTaskState.Value = TaskState.TaskSuccess;
        }
    }

    /// <summary>A close was requested while <paramref name="page"/> showed: a finished task closes at once, otherwise the player confirms.</summary>
    public void CancelQuiboTask(WizardPageControllerBase? page)
    {
        // The finish page is tested as well as the state because the verdict may still be on its
        // way while that page shows; asking to confirm an exit would make no sense there.
        if (_currentTaskState.Value is TaskState.TaskSuccess or TaskState.TaskFailure || page is QuiboFinishPageController)
        {
            _wizardController.CloseWizard();
            return;
        }

        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(
            Text("quibo.exit_title"),
            Text("quibo.exit_message"),
            Text("quibo.exit"),
            () =>
            {
                // The page showing when the alert was opened decides what leaving means.
                switch (page)
                {
                    case QuiboStartPageController:
                        // Nothing is sent from the start page, and NoTask leaves the reward
                        // callback silent.
                        _currentTaskState.Value = TaskState.NoTask;
                        _currentTask = null;
                        break;
                    case QuiboImagePageController image:
                        // Not awaited: the wizard closes while the request runs, and the callback
                        // hears the verdict when the reply arrives. The body is built before the
                        // first await, so it holds the answers given so far. A failed send is
                        // handled inside TaskHasFinished.
                        _ = TaskHasFinished(TimeUtility.TimeNow(), false, image.JobId);
                        break;
                    case QuiboNumberEntryPageController number:
                        _ = TaskHasFinished(TimeUtility.TimeNow(), false, number.JobId);
                        break;
                    // Also reached when page is null. The state is left alone, so no reward is
                    // reported, yet the wizard still closes below.
                    default:
                        TLog.Error("Invalid quibo page type");
                        break;
                }

                _wizardController.CloseWizard();
                alert.ClosePopup();
            },
            Text("quibo.continue"),
            () => alert.ClosePopup());
        _popupsStack.OpenPopup(alert);
    }

    /// <summary>The wizard's pages: a start page, one page per question (each starts loading its image now), a finish page.</summary>
    public IReadOnlyList<WizardPageControllerBase> CreateQuiboWizardPages(QuiboServiceData task, QuiboMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(task);
        var queue = _wizardController.WizardQueue;
        var pages = new List<WizardPageControllerBase> { new QuiboStartPageController(queue, this, metadata, 0f) };
        var total = task.Jobs.Count;
        for (var i = 0; i < total; i++)
        {
            // Questions are numbered from 1: with three jobs, i = 0 puts 1 and 3 into the label.
            // The invariant culture keeps the digits independent of the device's culture.
            var label = Text("quibo.question")
                .Replace("{{questionNumber}}", (i + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{{totalQuestions}}", total.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            // The job's runtime type picks the page, so a new job class needs its own case here to
            // be shown.
            switch (task.Jobs[i])
            {
                case QuiboBooleanJob boolean:
                    pages.Add(new QuiboImagePageController(queue, boolean, label, _imageFetchTimeout, 0f));
                    break;
                case QuiboNumberJob number:
                    pages.Add(new QuiboNumberEntryPageController(queue, number, label, _imageFetchTimeout, 0f));
                    break;
            }
        }

        pages.Add(new QuiboFinishPageController(queue, this, metadata, 0f));
        return pages;
    }

    /// <summary>The task of an answer whose jobs are all image questions answered yes or no, else none (reported).</summary>
    internal static QuiboServiceData? BuildTask(QuiboTaskData data, string userId, DateTime requested)
    {
        // An unsupported job and an unparsable expiry both raise FormatException, so a single bad
        // job rejects the whole task; other exceptions pass to the caller.
        try
        {
            var jobs = new List<QuiboJob>();
            // A missing list is treated like an empty one and ends at the count check below.
            foreach (var job in data.Jobs ?? [])
            {
                if (job.MediaType != "image" || job.Type != "boolean")
                    throw new FormatException("Invalid image quibo media type");
                // Missing text fields become empty, but a missing expiry fails to parse and so
                // rejects the task. The styles read the time as UTC and keep it as UTC.
                jobs.Add(new QuiboBooleanJob
                {
                    Identifier = job.JobId ?? string.Empty,
                    MediaUrl = job.MediaUrl ?? string.Empty,
                    Description = job.Question ?? string.Empty,
                    ExpiresIn = DateTime.ParseExact(job.ExpiresIn ?? string.Empty, ExpiresInFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                });
            }

            if (jobs.Count == 0)
            {
                OrvaneAnalytics.ReportUnexpectedState("No Quibo jobs for task");
                return null;
            }

            return new QuiboServiceData { UserId = userId, TaskId = data.TaskId ?? string.Empty, TaskRequested = requested, Jobs = jobs };
        }
        catch (FormatException e)
        {
            OrvaneAnalytics.ReportUnexpectedState("Failed to load Quibo data: " + e.Message);
            return null;
        }
    }

    /// <summary>The completion's JSON: each answer written with the fields of its own kind.</summary>
    internal static JsonObject FinishBody(QuiboServiceData task, bool fullyCompleted, string currentQuestionId)
    {
        // Unanswered questions are left out: three jobs with two answers give two entries, in job
        // order. The cast gives the list its base element type, which both completion classes
        // expect.
        var answers = task.Jobs.OfType<QuiboBooleanJob>().Where(j => j.Answer.HasValue).Select(j => (QuiboFinishAnswer)new QuiboFinishBooleanAnswer
        {
            JobId = j.Identifier,
            Answer = j.Answer!.Value,
            StartedAtUnixMs = UnixMs(j.JobStarted),
            FinishedAtUnixMs = UnixMs(j.JobFinished),
        }).ToList();
        // The class is chosen together with the status; currentQuestionId is used only for a
        // cancelled task.
        QuiboFinishData data = fullyCompleted
            ? new QuiboFinishData { TaskId = task.TaskId, UserId = task.UserId, Status = "complete", Answers = answers, RequestedAtUnixMs = UnixMs(task.TaskRequested), StartedAtUnixMs = UnixMs(task.TaskStarted), FinishedAtUnixMs = UnixMs(task.TaskFinished) }
            : new QuiboCancelFinishData { TaskId = task.TaskId, UserId = task.UserId, Status = "cancelled", Answers = answers, RequestedAtUnixMs = UnixMs(task.TaskRequested), StartedAtUnixMs = UnixMs(task.TaskStarted), FinishedAtUnixMs = UnixMs(task.TaskFinished), CancelledQuestionId = currentQuestionId };
        // Serialized by runtime type, since the declared base type would lose CancelledQuestionId.
        // The key set below must equal the camel-case name of Answers, so that it replaces the
        // list instead of adding a second property.
        var body = JsonSerializer.SerializeToNode(data, data.GetType(), WireJson)!.AsObject();
        // a list typed by the base class would drop each answer's own fields
        body["answers"] = new JsonArray([.. answers.Select(a => JsonSerializer.SerializeToNode(a, a.GetType(), WireJson))]);
        return body;
    }

    /// <summary>
    /// Relabels the time as UTC without shifting it, so callers must pass UTC values; otherwise the
    /// result is off by the local offset. One and a half seconds after the Unix epoch gives 1500; a
    /// time never set gives -62135596800000.
    /// </summary>
    private static long UnixMs(DateTime time) => new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    /// <summary>
    /// Runs again whenever location or configuration delivers. Pages receive the image timeout when
    /// they are created, so a change here reaches the next task and not an open wizard.
    /// </summary>
    private void UpdateAvailability(PlayerLocationData location, QuiboConfigData configuration)
    {
        _allowQuibo = configuration.HasQuibo && configuration.IsAvailableForLocation(location) && configuration.IsAvailableForDeviceLanguage(_deviceLanguage());
        _taskFetchTimeout = configuration.TaskFetchTimeout;
        _imageFetchTimeout = configuration.ImageFetchTimeout;
    }

    /// <summary>
    /// Loading, starting and resetting pass through silently; the callback stays stored, so it is
    /// the changes of state that limit how often it runs.
    /// </summary>
    private void Reward(TaskState state)
    {
        if (state == TaskState.TaskSuccess)
            _rewardCallback?.Invoke(true);
        else if (state == TaskState.TaskFailure)
            _rewardCallback?.Invoke(false);
    }

    /// <summary>
    /// Also ends the link from state to reward: a completion still in flight can set its state
    /// afterwards, but the callback is no longer told.
    /// </summary>
    public void Dispose() => _subscriptions.Terminate();

    /// <summary>
    /// The service doesn't read this itself; it hands it on to the start and finish pages.
    /// </summary>
    public sealed class QuiboMetadata
    {
        public int MissedTickets { get; init; }
    }

    /// <summary>
    /// The reply to /complete. A missing status stays null and therefore counts as a failure.
    /// </summary>
    public sealed class FinishQuiboResult
    {
        public string? Status { get; init; }
    }
}
