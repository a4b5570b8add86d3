/*
 * Gates one callback: the subject's Emit calls OnVariableChanged, which forwards or drops the
 * value by two flags.
 */
namespace Orvane.Reactive;

/// <summary>A subscription to a <see cref="PublishSubject{T}"/>; what is emitted while it is paused is lost for it.</summary>
public sealed class PublishSubjectSubscription<T> : Subscription
{
    private readonly PublishSubject<T> _publishSubject;
    private readonly IObservable<T>.ChangedCallback _callback;
    private bool _paused;
    /// <summary>
    /// Needed besides removal, because an emission already under way still visits a removed
    /// subscription.
    /// </summary>
    private bool _terminated;

    internal PublishSubjectSubscription(PublishSubject<T> publishSubject, IObservable<T>.ChangedCallback callback)
    {
        _publishSubject = publishSubject;
        _callback = callback;
    }

    internal void OnVariableChanged(T value)
    {
        // Read at each delivery, so a pause made by an earlier subscriber's callback already
        // blocks the current emission.
        if (!_paused && !_terminated)
        {
            _callback(value);
        }
    }

    public override void Pause() => _paused = true;

    public override void Resume() => _paused = false;

    public override void Terminate()
    {
        _terminated = true;
        // On a repeated call the list finds no match and stays unchanged.
        _publishSubject.Remove(this);
    }
}
