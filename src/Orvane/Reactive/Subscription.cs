namespace Orvane.Reactive;

/// <summary>
/// A subscriber's handle on its deliveries. Every operation takes effect before it returns and
/// must be called on the main thread.
/// </summary>
/// <remarks>
/// <see cref="Dispose"/> is <see cref="Terminate"/>: the owner calls it at the moment the owner
/// ends. Ending a subscription twice is harmless.
/// </remarks>
public abstract class Subscription : IDisposable
{
    /// <summary>Holds back deliveries until <see cref="Resume"/>; what is held back depends on the source.</summary>
    public abstract void Pause();

    /// <summary>Lets deliveries through again.</summary>
    public abstract void Resume();

    /// <summary>Ends the subscription: its callback is not called again.</summary>
    public abstract void Terminate();

    /// <summary>Adds this subscription to <paramref name="subscriptionGroup"/> and returns it.</summary>
    public Subscription AddTo(SubscriptionGroup subscriptionGroup)
    {
        ArgumentNullException.ThrowIfNull(subscriptionGroup);
        subscriptionGroup.Add(this);
        return this;
    }

    /// <summary>Same as <see cref="Terminate"/>.</summary>
    public void Dispose()
    {
        Terminate();
        GC.SuppressFinalize(this);
    }
}
