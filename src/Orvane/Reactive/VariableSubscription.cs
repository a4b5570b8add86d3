namespace Orvane.Reactive;

/// <summary>
/// A subscription to a <see cref="Variable{T}"/>. While paused it only notes that the value
/// changed; <see cref="Resume"/> then delivers the value current at that moment, once.
/// </summary>
public sealed class VariableSubscription<T> : Subscription
{
    private readonly Variable<T> _variable;
    private readonly IObservable<T>.ChangedCallback _callback;
    private bool _paused;
    private bool _changedWhenPaused;
    private bool _terminated;

    internal VariableSubscription(Variable<T> variable, IObservable<T>.ChangedCallback callback)
    {
        _variable = variable;
        _callback = callback;
    }

    internal void OnVariableChanged(T value)
    {
        if (_terminated)
        {
            return;
        }

        if (_paused)
        {
            _changedWhenPaused = true;
            return;
        }

        _callback(value);
    }

    public override void Pause() => _paused = true;

    public override void Resume()
    {
        _paused = false;
        if (_changedWhenPaused)
        {
            _changedWhenPaused = false;
            OnVariableChanged(_variable.Value);
        }
    }

    public override void Terminate()
    {
        _terminated = true;
        _variable.Remove(this);
    }
}
