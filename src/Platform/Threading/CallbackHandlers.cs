namespace Orvane.Platform.Threading;

/// <summary>
/// The handlers of one event of a stand-in, each called where it was added (see
/// <see cref="CallbackTarget"/>); a removed handler hears nothing more, also of what was already
/// posted to it. With <c>keepUntilHeard</c>, what is raised while no handler is added waits and goes
/// to the first handler that is.
/// </summary>
internal sealed class CallbackHandlers<TItem, TArgs>(object sender, Func<TItem, TArgs> toArgs, bool keepUntilHeard = false)
    where TArgs : EventArgs
{
    private readonly Lock _gate = new();
    private readonly List<(EventHandler<TArgs> Handler, CallbackTarget Target)> _handlers = [];
    private readonly List<TItem> _waiting = [];

    /// <summary>Adds the handler (nothing for null); true when one was added.</summary>
    public bool Add(EventHandler<TArgs>? handler)
    {
        if (handler is null)
            return false;
        var target = new CallbackTarget();
        List<TItem> waiting;
        lock (_gate)
        {
            _handlers.Add((handler, target));
            waiting = [.. _waiting];
            _waiting.Clear();
        }

        foreach (var item in waiting)
            target.Post(() => handler(sender, toArgs(item)));
        return true;
    }

    public void Remove(EventHandler<TArgs>? handler)
    {
        if (handler is null)
            return;
        lock (_gate)
        {
            var index = _handlers.FindLastIndex(h => h.Handler.Equals(handler));
            if (index < 0)
                return;
            _handlers[index].Target.Close();
            _handlers.RemoveAt(index);
        }
    }

    public void Raise(TItem item)
    {
        List<(EventHandler<TArgs> Handler, CallbackTarget Target)> handlers;
        lock (_gate)
        {
            if (_handlers.Count == 0)
            {
                if (keepUntilHeard)
                    _waiting.Add(item);
                return;
            }

            handlers = [.. _handlers];
        }

        foreach (var (handler, target) in handlers)
            target.Post(() => handler(sender, toArgs(item)));
    }
}
