/*
 * Checks when coroutines resume, what stops them and how they nest. The iterators write markers
 * into the shared _steps, in most cases with the frame number, while the host is stepped, so the
 * list shows both order and timing. Frame 0 is the time before the first Step, and a routine
 * started then runs to its first yield inside StartCoroutine.
 */
using System.Collections;
using Engine;
using Engine.Routines;
using Testing.Headless;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _steps = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Has no behaviour of its own; it exists because a coroutine is started on, and stopped with,
    /// a component.
    /// </summary>
    private sealed class Runner : Behaviour;

    private Runner MakeRunner() => new GameObject(_host.Runtime, "runner").AddComponent<Runner>();

    /// <summary>
    /// Writes "index@frame" before each yield and "end" only after the last wait has passed, so
    /// three steps need three resumes.
    /// </summary>
    private IEnumerator Routine(object? wait, int steps = 3)
    {
        for (var i = 0; i < steps; i++)
        {
            _steps.Add($"{i}@{_host.Runtime.Time.FrameCount}");
            yield return wait;
        }
        _steps.Add("end");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_resumes_once_per_frame()
    {
        MakeRunner().StartCoroutine(Routine(null));
        Assert.Equal(["0@0"], _steps);
        _host.Step(3);
        Assert.Equal(["0@0", "1@1", "2@2", "end"], _steps);
    }

    [Fact]
    public void Scaled_waits_follow_time_scale_and_real_time_waits_ignore_it()
    {
        var runner = MakeRunner();
        var scaledDone = false;
        var realDone = false;
        runner.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => scaledDone = true));
        runner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => realDone = true));
        // Set after both waits have begun, so the scaled one must follow the scale as it changes
        // rather than a due time fixed at the start.
        _host.Runtime.Time.TimeScale = 0;

        _host.StepSeconds(0.6f);
        Assert.True(realDone);
        Assert.False(scaledDone);

        _host.Runtime.Time.TimeScale = 1;
        // The scaled wait has now seen 0.45 s of its 0.5. Four more frames of 1/60 s bring it to
        // about 0.517.
        _host.StepSeconds(0.45f);
        Assert.False(scaledDone);
        _host.Step(4);
        Assert.True(scaledDone);
    }

    [Fact]
    public void A_zero_wait_resumes_in_the_next_frame_not_the_same_one()
    {
        var runner = MakeRunner();
        runner.StartCoroutine(Routine(new WaitForSeconds(0), steps: 2));
        _host.Step();
        // One new step in one frame: a zero wait must not let the routine run through to its end
        // at once.
        Assert.Equal(["0@0", "1@1"], _steps);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routines_stop_with_their_object(string how)
    {
        var runner = MakeRunner();
        var routine = runner.StartCoroutine(Routine(null, steps: 10));
        _host.Step();
        switch (how)
        {
            case "deactivate": runner.GameObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(runner.GameObject); break;
            case "stop": runner.StopAllCoroutines(); break;
        }
        // Destroy takes effect at the end of a frame, so this Step completes it before the count
        // is taken.
        _host.Step();
        var count = _steps.Count;
        // Activating the object again must not revive a routine that its deactivation stopped.
        if (how == "deactivate")
            runner.GameObject.SetActive(true);
        _host.Step(3);

        Assert.Equal(count, _steps.Count);
        Assert.True(routine!.IsFinished);
        // Ten steps are more than the frames run here, so "end" cannot be missing just because the
        // test was short.
        Assert.DoesNotContain("end", _steps);
    }

    [Fact]
    public void Nested_routines_run_in_place_and_a_throwing_step_ends_only_its_routine()
    {
        var runner = MakeRunner();
        runner.StartCoroutine(Outer());
        runner.StartCoroutine(Throwing());
        _host.Step(5);

        // The nested routine takes its first step in the frame in which it is yielded, and the
        // outer one goes on after "end". The routine that throws on the same runner does not
        // disturb it.
        Assert.Equal(["outer", "0@0", "1@1", "2@2", "end", "after"], _steps);
        Assert.Single(_host.Log.Exceptions);
        Assert.Null(MakeInactive().StartCoroutine(Routine(null)));
    }

    [Theory]
    [InlineData("all", false)]
    [InlineData("all", true)]
    [InlineData("self", true)]
    [InlineData("deactivate", true)]
    [InlineData("nested", true)]
    public void A_routine_that_stops_itself_and_then_ends_finishes_quietly(string how, bool afterAFrame)
    {
        var runner = MakeRunner();
        // Assigned only when StartCoroutine returns. The case that stops by handle therefore has
        // to wait a frame first, or it would pass null.
        Coroutine? self = null;
        IEnumerator StopThenEnd()
        {
            if (afterAFrame)
                yield return null;
            switch (how)
            {
                case "all": runner.StopAllCoroutines(); break;
                case "self": runner.StopCoroutine(self); break;
                case "deactivate": runner.GameObject.SetActive(false); break;
            }
            _steps.Add("stopped");
        }
        // Hides the class method of the same name. The outer routine is stopped from inside its
        // nested one, so "after nested" must not appear.
        IEnumerator Outer()
        {
            yield return null;
            yield return NestedStop();
            _steps.Add("after nested");
        }
        IEnumerator NestedStop()
        {
            runner.StopAllCoroutines();
            _steps.Add("stopped");
            yield break;
        }

        self = runner.StartCoroutine(how == "nested" ? Outer() : StopThenEnd());
        _host.Step(3);

        // Stopping does not cut off the step in progress: it still runs on to its next yield or
        // its end, so "stopped" is written exactly once.
        Assert.Equal(["stopped"], _steps);
        // A routine that stops and ends within its first step may yield no handle, so null is
        // accepted as well.
        Assert.True(self is null || self.IsFinished);
        Assert.Empty(_host.Log.Exceptions);
    }

    private Runner MakeInactive()
    {
        var runner = MakeRunner();
        runner.GameObject.SetActive(false);
        return runner;
    }

    private IEnumerator Outer()
    {
        _steps.Add("outer");
        yield return Routine(null);
        _steps.Add("after");
    }

    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private static IEnumerator Wait(object instruction, Action done)
    {
        yield return instruction;
        done();
    }
}
