namespace Engine.Loop;

/// <summary>
/// The behaviours that take part in the frame: those waiting for their start hook, and those with
/// fixed, frame and late updates. A behaviour that leaves a list leaves a hole (its slot set to null),
/// so a walk in progress is never shifted; the holes are closed at the end of the frame.
/// </summary>
internal sealed class UpdateLists(FrameTime time, HookCaller hooks)
{
    private readonly List<Behaviour?> _updates = [];
    private readonly List<Behaviour?> _lateUpdates = [];
    private readonly List<Behaviour?> _fixedUpdates = [];
    private int _deadUpdates;
    private int _deadLateUpdates;
    private int _deadFixedUpdates;
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startWork = [];

    /// <summary>Enters an enabled behaviour in the lists of the hooks it has, and queues its start hook if it has not run.</summary>
    public void Add(Behaviour b)
    {
        if (b.Hooks.Update && b.UpdateSlot < 0)
        {
            b.UpdateSlot = _updates.Count;
            _updates.Add(b);
        }
        if (b.Hooks.LateUpdate && b.LateUpdateSlot < 0)
        {
            b.LateUpdateSlot = _lateUpdates.Count;
            _lateUpdates.Add(b);
        }
        if (b.Hooks.FixedUpdate && b.FixedUpdateSlot < 0)
        {
            b.FixedUpdateSlot = _fixedUpdates.Count;
            _fixedUpdates.Add(b);
        }
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    /// <summary>Takes a disabled behaviour out of the update lists (a queued start is skipped when its turn comes).</summary>
    public void Remove(Behaviour b)
    {
        if (b.UpdateSlot >= 0)
        {
            _updates[b.UpdateSlot] = null;
            b.UpdateSlot = -1;
            _deadUpdates++;
        }
        if (b.LateUpdateSlot >= 0)
        {
            _lateUpdates[b.LateUpdateSlot] = null;
            b.LateUpdateSlot = -1;
            _deadLateUpdates++;
        }
        if (b.FixedUpdateSlot >= 0)
        {
            _fixedUpdates[b.FixedUpdateSlot] = null;
            b.FixedUpdateSlot = -1;
            _deadFixedUpdates++;
        }
    }

    /// <summary>Start hooks of the behaviours enabled since the last frame, including those enabled by a start hook.</summary>
    public void RunStarts()
    {
        for (var guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            (_startWork, _startQueue) = (_startQueue, _startWork);
            foreach (var b in _startWork)
            {
                b.StartQueued = false;
                if (b.Started || !b.EnableCalled || b.IsDestroyed)
                    continue;
                b.Started = true;
                if (b.Hooks.Start)
                    hooks.Call(b, Hook.Start);
            }
            _startWork.Clear();
        }
    }

    /// <summary>The fixed updates, once per whole fixed step of scaled time accumulated.</summary>
    public void RunFixedSteps()
    {
        var step = time.FixedDeltaTime;
        time.InFixedStep = true;
        try
        {
            while (time.FixedAccumulator >= step)
            {
                time.FixedAccumulator -= step;
                var count = _fixedUpdates.Count;
                for (var i = 0; i < count; i++)
                    if (_fixedUpdates[i] is { Started: true } b)
                        hooks.Call(b, Hook.FixedUpdate);
            }
        }
        finally
        {
            time.InFixedStep = false;
        }
    }

    /// <summary>
    /// The frame updates. A started behaviour that is disabled and enabled again during the walk
    /// comes back at the end of the list and is still reached, but no behaviour is called twice in a frame.
    /// </summary>
    public void RunUpdates() => Run(_updates, late: false);

    /// <summary>The late updates, walked as <see cref="RunUpdates"/>.</summary>
    public void RunLateUpdates() => Run(_lateUpdates, late: true);

    private void Run(List<Behaviour?> list, bool late)
    {
        var frame = time.FrameCount;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null || !b.Started || (late ? b.LateUpdateFrame : b.UpdateFrame) == frame)
                continue;
            if (late)
                b.LateUpdateFrame = frame;
            else
                b.UpdateFrame = frame;
            hooks.Call(b, late ? Hook.LateUpdate : Hook.Update);
        }
    }

    /// <summary>Closes the holes left by behaviours that left the lists during the frame.</summary>
    public void Compact()
    {
        if (_deadUpdates > 0)
        {
            Compact(_updates, static (b, slot) => b.UpdateSlot = slot);
            _deadUpdates = 0;
        }
        if (_deadLateUpdates > 0)
        {
            Compact(_lateUpdates, static (b, slot) => b.LateUpdateSlot = slot);
            _deadLateUpdates = 0;
        }
        if (_deadFixedUpdates > 0)
        {
            Compact(_fixedUpdates, static (b, slot) => b.FixedUpdateSlot = slot);
            _deadFixedUpdates = 0;
        }
    }

    private static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (b is null)
                continue;
            list[write] = b;
            setSlot(b, write);
            write++;
        }
        list.RemoveRange(write, list.Count - write);
    }
}
