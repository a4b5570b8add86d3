using Engine.Logging;
using Engine.Routines;

namespace Engine.Loop;

/// <summary>
/// The running stepwise routines. A routine's first step runs when it is started; later steps run
/// once per frame, after the frame updates, when what it waits for is ready. An exception inside a
/// step is logged and ends that routine.
/// </summary>
internal sealed class RoutineRunner(FrameTime time, EngineLog log)
{
    private readonly List<Coroutine> _routines = [];

    public void Start(Coroutine coroutine)
    {
        try
        {
            coroutine.Step(time);
        }
        catch (Exception e)
        {
            log.LogException(e);
            coroutine.Stop();
        }
        if (coroutine.IsFinished)
            coroutine.Owner.ForgetRoutine(coroutine);
        else
            _routines.Add(coroutine);
    }

    /// <summary>Steps every routine that is ready, once; routines started during the walk wait for the next frame.</summary>
    public void RunAll()
    {
        var count = _routines.Count;
        var frame = time.FrameCount;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            var c = _routines[i];
            if (!c.IsFinished && c.LastStepFrame != frame)
            {
                try
                {
                    if (c.IsReady(time))
                        c.Step(time);
                }
                catch (Exception e)
                {
                    log.LogException(e);
                    c.Stop();
                }
            }
            if (c.IsFinished)
            {
                c.Owner.ForgetRoutine(c);
                finished = true;
            }
        }
        if (finished)
            _routines.RemoveAll(static c => c.IsFinished);
    }
}
