/*
 * Keeps the listeners in an array that is replaced, not edited, when one is added or removed, so
 * the array an Invoke is walking stays as it was and the change takes effect from the next Invoke.
 */
using System.Runtime.ExceptionServices;

namespace Engine.UI;

/// <summary>A widget event with a value; same contract as <see cref="EngineEvent"/>.</summary>
public sealed class EngineEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    public void RemoveListener(Action<T> listener)
    {
        // Finds the first equal entry, so a listener added twice still runs once after one
        // removal.
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var listeners = _listeners;
        ExceptionDispatchInfo? first = null;
        foreach (var listener in listeners)
        {
            try { listener(value); }
            catch (Exception e) { first ??= ExceptionDispatchInfo.Capture(e); }
        }
        first?.Throw();
    }
}
