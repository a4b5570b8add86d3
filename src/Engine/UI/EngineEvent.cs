using System.Runtime.ExceptionServices;

namespace Engine.UI;

/// <summary>
/// A widget event (click, value changed, end edit). Invoking walks a snapshot of the listeners, so a
/// listener may add or remove listeners (or destroy the widget) while it runs. Every listener runs
/// even if an earlier one throws; the first exception is then rethrown to the dispatcher, which logs it.
/// </summary>
public sealed class EngineEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var listeners = _listeners;
        ExceptionDispatchInfo? first = null;
        foreach (var listener in listeners)
        {
            try { listener(); }
            catch (Exception e) { first ??= ExceptionDispatchInfo.Capture(e); }
        }
        first?.Throw();
    }
}
