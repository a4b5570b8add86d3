/*
 * Checks a runner that executes one asynchronous job at a time. Run starts a job, or refuses it
 * with false while another is in progress; Schedule queues it instead, and the queue moves on as
 * jobs end. A failing job drops what is queued, goes to the alert and the analytics reports, and
 * leaves the runner ready for more. The tests hold jobs open with TaskCompletionSource gates and
 * wait for the runner's log lines, since Run hands back a bool and no task to await.
 */
namespace Orvane.Tests.Core;

using Orvane.Core;

public sealed class JobRunnerTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly RecordingAlert _alert = new();
    private readonly JobRunner _runner;
    private readonly List<string> _steps = [];

    public JobRunnerTests() => _runner = new JobRunner(_alert);

    public void Dispose() => _sinks.Dispose();

    [Fact]
    public void A_job_that_completes_at_once_logs_counts_and_serves_the_queue_inside_run()
    {
        var started = _runner.Run("sign_in_anonymous", () =>
        {
            _steps.Add("callback");
            return Task.CompletedTask;
        });

        // A callback that returns a finished task leaves nothing to wait for: the runner must be
        // idle again by the time Run returns, so this test needs no gate and no log wait.
        Assert.True(started);
        Assert.False(_runner.IsBusy);
        Assert.Equal(["callback"], _steps);
        Assert.Equal(["Info Job sign_in_anonymous started", "Info Job sign_in_anonymous ended"], _sinks.Log.Lines);
        var counted = Assert.Single(_sinks.Analytics.Events);
        Assert.Equal(("sign_in_anonymous", 0), (counted.Name, counted.Parameters.Count));
    }

    [Fact]
    public async Task Run_while_busy_is_refused_and_lost_and_the_runner_reports_busy()
    {
        var first = new TaskCompletionSource();
        Assert.True(_runner.Run("player_sign_out", () => first.Task));
        var innerStarted = false;

        Assert.True(_runner.IsBusy);
        Assert.Equal("player_sign_out", _runner.CurrentJobId);
        // Refusal is final: the callback is dropped, not queued, which is why innerStarted is
        // still false after the first job has ended.
        Assert.False(_runner.Run("rename_vantor_id", () =>
        {
            innerStarted = true;
            return Task.CompletedTask;
        }));

        first.SetResult();
        await _sinks.Log.WaitForAsync("Info Job player_sign_out ended");

        Assert.False(innerStarted);
        Assert.False(_runner.IsBusy);
        Assert.Equal(["player_sign_out"], _sinks.EventNames);
        Assert.Equal(1, _sinks.Log.Count("Info Job runner busy"));
    }

    [Fact]
    public void Run_from_inside_a_running_callback_is_refused()
    {
        // Nullable so that a callback that did not run shows up: Assert.False fails on null as
        // well as on true.
        bool? nested = null;
        _runner.Run("join_league", () =>
        {
            nested = _runner.Run("assign_daily_group", () => Task.CompletedTask);
            return Task.CompletedTask;
        });

        Assert.False(nested);
        Assert.Equal(["join_league"], _sinks.EventNames);
    }

    [Fact]
    public async Task Scheduled_jobs_run_in_order_each_after_the_previous_one_ended()
    {
        var gates = new[] { new TaskCompletionSource(), new TaskCompletionSource(), new TaskCompletionSource() };
        var ids = new[] { "check_dependencies", "sign_in", "initialize" };
        for (var i = 0; i < ids.Length; i++)
        {
            // The copy is needed because the callbacks read it after the loop has moved on, when i
            // is 3 and ids[i] would be out of range.
            var index = i;
            _runner.Schedule(ids[i], async () =>
            {
                _steps.Add("start " + ids[index]);
                await gates[index].Task;
                _steps.Add("end " + ids[index]);
            });
        }

        Assert.Equal(["start check_dependencies"], _steps);
        // The count covers waiting jobs, not the running one: three were scheduled, one started at
        // once, two remain. Those two also account for the two busy lines.
        Assert.Equal(2, _runner.ScheduledCount);
        Assert.Equal(2, _sinks.Log.Count("Info Job runner busy"));

        gates[1].SetResult(); // finishing out of order changes nothing: sign_in has not started
        gates[0].SetResult();
        await _sinks.Log.WaitForAsync("Info Job sign_in ended");
        gates[2].SetResult();
        await _sinks.Log.WaitForAsync("Info Job initialize ended");

        Assert.Equal(
            ["start check_dependencies", "end check_dependencies", "start sign_in", "end sign_in", "start initialize", "end initialize"],
            _steps);
        Assert.Equal(ids, _sinks.EventNames);
        Assert.Equal(0, _runner.ScheduledCount);
        Assert.Empty(_alert.Messages);
    }

    /// <summary>
    /// Both cases fail after the gate opens: true throws straight from the callback's body, false
    /// awaits a faulted task. Since the callback is async, either way the runner sees a faulted
    /// task with the same exception.
    /// </summary>
    public static TheoryData<string, bool> Failures => new()
    {
        { "thrown before the first await", true },
        { "a faulted task", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_job_empties_the_queue_shows_the_alert_reports_and_leaves_the_runner_idle(string _, bool throwsSynchronously)
    {
        // The gate keeps the first job running until sign_in is queued behind it; otherwise there
        // would be no queue to empty.
        var gate = new TaskCompletionSource();
        _runner.Schedule("check_dependencies", async () =>
        {
            await gate.Task;
            if (throwsSynchronously)
            {
                throw new InvalidOperationException("Boot check failed");
            }

            await Task.FromException(new InvalidOperationException("Boot check failed"));
        });
        _runner.Schedule("sign_in", () =>
        {
            _steps.Add("sign_in ran");
            return Task.CompletedTask;
        });

        gate.SetResult();
        await _sinks.Log.WaitForAsync("Info Job check_dependencies ended");

        Assert.Equal(["Boot check failed"], _alert.Messages);
        var report = Assert.Single(_sinks.Analytics.Reports);
        Assert.Equal((typeof(InvalidOperationException).FullName, "Boot check failed"), (report.ExceptionType, report.Message));
        Assert.Contains(_sinks.Log.Lines, l => l.StartsWith("Error Log exception: System.InvalidOperationException: Boot check failed", StringComparison.Ordinal));
        Assert.Equal(0, _runner.ScheduledCount);
        Assert.Empty(_steps);
        Assert.False(_runner.IsBusy);

        // The dropped sign_in does not come back: Run accepts this new one, and the single step
        // recorded is its own.
        Assert.True(_runner.Run("sign_in", () =>
        {
            _steps.Add("sign_in ran");
            return Task.CompletedTask;
        }));
        Assert.Equal(["sign_in ran"], _steps);
    }

    [Fact]
    public void A_job_scheduled_by_the_alert_after_a_failure_is_kept()
    {
        // Scheduling from inside ShowError pins an order: the queue has to be emptied before the
        // alert is shown, or this new job would be dropped with the old ones.
        _alert.OnShow = () => _runner.Schedule("get_terms_and_conditions", () =>
        {
            _steps.Add("terms");
            return Task.CompletedTask;
        });

        _runner.Run("edit_nostr_pubkey", () => throw new InvalidOperationException("bad key"));

        Assert.Equal(["terms"], _steps);
        Assert.Equal(["edit_nostr_pubkey", "get_terms_and_conditions"], _sinks.EventNames);
    }

    private sealed class RecordingAlert : IFatalErrorController
    {
        public List<string> Messages { get; } = [];

        public Action? OnShow { get; set; }

        public void ShowError(string message)
        {
            Messages.Add(message);
            OnShow?.Invoke();
        }
    }
}
