using System.Collections;

namespace Engine.Routines;

/// <summary>
/// A running stepwise routine, started by <see cref="Behaviour.StartCoroutine"/>. Its first step runs
/// inside that call; later steps run once per frame after the frame updates. What it yields decides
/// when it resumes: null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitUntil"/>, another <see cref="Coroutine"/> or a <see cref="Task"/> (when finished), or a
/// nested <see cref="IEnumerator"/> (run in place). It stops when it ends, when stopped, or when its
/// object is deactivated or destroyed. An exception inside a step is logged and ends the routine.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal int LastStepFrame { get; set; } = -1;

    public bool IsFinished { get; private set; }

    private object? _wait;
    private double _resumeAt;

    internal void Stop()
    {
        IsFinished = true;
        _stack.Clear();
        _wait = null;
    }

    internal bool IsReady(FrameTime time)
    {
        switch (_wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return time.TimeAsDouble >= _resumeAt;
            case WaitForSecondsRealtime:
                return time.UnscaledTimeAsDouble >= _resumeAt;
            case WaitUntil until:
                return until.Condition();
            case Coroutine other:
                return other.IsFinished;
            case Task task:
                return task.IsCompleted;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step(FrameTime time)
    {
        LastStepFrame = time.FrameCount;
        _wait = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            var moved = top.MoveNext();
            // the step may have stopped this routine (itself, its owner or its object): it is over
            if (IsFinished)
            {
                _wait = null;
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds seconds:
                    _resumeAt = time.TimeAsDouble + seconds.Seconds;
                    break;
                case WaitForSecondsRealtime real:
                    _resumeAt = time.UnscaledTimeAsDouble + real.Seconds;
                    break;
            }
            _wait = yielded;
            return;
        }
        IsFinished = true;
    }
}
