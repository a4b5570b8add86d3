namespace Engine.Loop;

/// <summary>
/// Objects and components marked for destruction during the frame; they are destroyed together at
/// its end. What a destroy hook marks in turn is destroyed in the same pass.
/// </summary>
internal sealed class DestroyQueue(Action<EngineObject> destroyNow)
{
    private List<EngineObject> _queue = [];
    private List<EngineObject> _work = [];

    public void Add(EngineObject target) => _queue.Add(target);

    public void Process()
    {
        for (var guard = 0; _queue.Count > 0 && guard < 64; guard++)
        {
            (_work, _queue) = (_queue, _work);
            foreach (var target in _work)
                if (!target.IsDestroyed)
                    destroyNow(target);
            _work.Clear();
        }
    }
}
