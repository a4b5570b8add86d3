/*
 * Checks how work from awaits and worker threads gets back to the engine's main context, which
 * runs queued callbacks as the host steps. AsyncUpdater starts an async body from inside Update,
 * so its awaits capture the context that is current in a frame. The tests then step the host and
 * look at the frame, the context and the log entries that result. Where a real worker thread is
 * involved, stepping or waiting has a time limit, because the moment of completion is unknown.
 */
using Engine;
using Engine.Threading;
using Testing.Headless;

namespace Engine.Tests;

public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class AsyncUpdater : Behaviour
    {
        public Func<AsyncUpdater, Task>? Body { get; set; }

        /// <summary>
        /// Body is cleared before it is run, so each body starts once however many frames follow.
        /// </summary>
        protected override void Update()
        {
            var body = Body;
            Body = null;
            if (body is not null)
                RunAsync(body);
        }

        /// <summary>
        /// With async void there is no task to hold a failure: the exception goes to the
        /// synchronization context that was current at the call, which is how it reaches the
        /// engine's log.
        /// </summary>
        private async void RunAsync(Func<AsyncUpdater, Task> body) => await body(this);
    }

    private AsyncUpdater Updater(Func<AsyncUpdater, Task> body) =>
        new GameObject(_host.Runtime, "async").AddComponent<AsyncUpdater>(u => u.Body = body);

    [Fact]
    public async Task An_await_in_an_update_resumes_on_the_main_context_in_a_later_frame()
    {
        int? startFrame = null, resumedFrame = null;
        SynchronizationContext? resumedOn = null;
        Updater(async u =>
        {
            startFrame = u.Runtime.Time.FrameCount;
            await Task.Run(() => Thread.Sleep(0)); // the work itself runs on a worker
            resumedOn = SynchronizationContext.Current;
            resumedFrame = u.Runtime.Time.FrameCount;
        });

        await _host.StepUntilAsync(() => resumedFrame is not null, TimeSpan.FromSeconds(10));

        Assert.Same(_host.Runtime.Context, resumedOn);
        Assert.True(resumedFrame > startFrame);
    }

    [Fact]
    public void A_yield_posted_during_a_frame_runs_in_the_next_frame()
    {
        var resumed = -1;
        Updater(async u =>
        {
            await Task.Yield();
            resumed = u.Runtime.Time.FrameCount;
        });
        _host.Step(); // the update runs in this frame and posts its continuation
        var posted = _host.Runtime.Time.FrameCount;
        // The yield has only queued the rest of the body; the same frame must not pick it up.
        Assert.Equal(-1, resumed);
        _host.Step();
        Assert.Equal(posted + 1, resumed);
    }

    [Fact]
    public void An_exception_after_an_await_is_logged_with_its_trace_and_the_loop_goes_on()
    {
        Updater(async _ =>
        {
            await Task.Yield();
            throw new InvalidOperationException("late failure");
        });
        // One frame starts the body and the next resumes it and throws. The async void caller then
        // posts the exception to the context, which needs a further pump, so more than two frames
        // are stepped.
        _host.Step(3);
        _host.Step();

        var entry = Assert.Single(_host.Log.Exceptions);
        Assert.Contains("late failure", entry.Message, StringComparison.Ordinal);
        Assert.Contains("MainThreadTests", entry.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void Forget_logs_a_faulted_task_on_the_main_thread_and_ignores_cancellation()
    {
        var gate = new TaskCompletionSource();
        _host.OnMainThread(() =>
        {
            // Faulting stops at the gate, so its task is still running when Forget receives it. It
            // fails only after SetResult below.
            Faulting(gate.Task).Forget();
            Task.FromCanceled(new CancellationToken(true)).Forget();
        });
        gate.SetResult();
        _host.Step(2);

        // Single also covers the cancelled task, which must add no entry.
        var entry = Assert.Single(_host.Log.Exceptions);
        Assert.Contains("forgotten", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Callbacks_posted_from_a_worker_run_in_the_next_frame_on_the_main_context()
    {
        var order = new List<int>();
        var context = _host.Runtime.Context;
        var workers = Enumerable.Range(0, 3).Select(i => Task.Run(() => context.Post(_ => order.Add(i), null))).ToArray();
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        // Post only queues: although all three workers have finished, nothing has run yet. The
        // list needs no lock, since the callbacks run one after another inside Step.
        Assert.Empty(order);
        _host.Step();
        // Sorted because the workers may post in any order.
        Assert.Equal([0, 1, 2], order.Order());
    }

    private static async Task Faulting(Task gate)
    {
        await gate;
        throw new InvalidOperationException("forgotten task failed");
    }

    [Fact]
    public async Task Send_from_a_worker_runs_in_the_next_pump_and_gives_up_when_no_pump_comes()
    {
        var context = _host.Runtime.Context;
        context.SendTimeout = TimeSpan.FromMilliseconds(300);
        var runs = 0;
        var answered = Task.Run(() => context.Send(_ => runs++, null), TestContext.Current.CancellationToken);
        // Send blocks its worker until a pump runs the callback, so the host has to keep stepping
        // while the test waits.
        await _host.StepUntilAsync(() => answered.IsCompleted, TimeSpan.FromSeconds(10));
        await answered;
        Assert.Equal(1, runs);

        var unanswered = Task.Run(() => context.Send(_ => runs++, null), TestContext.Current.CancellationToken);
        // The host is deliberately not stepped here. WhenAny does not throw, so a Send that hangs
        // fails the assertion below after ten seconds instead of blocking the run.
        await Task.WhenAny(unanswered, Task.Delay(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));

        Assert.True(unanswered.IsCompleted, "Send still blocks with no pump to run it");
        await Assert.ThrowsAsync<TimeoutException>(() => unanswered);
        _host.Step(2);
        // The count stays at 1: a callback whose Send has timed out is dropped and must not run in
        // a later pump.
        Assert.Equal(1, runs);
    }
}
