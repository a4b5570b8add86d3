namespace Orvane.Reactive;

/// <summary>The subscription of a source that never delivers anything after subscribing.</summary>
internal sealed class NullSubscription : Subscription
{
    public override void Pause()
    {
    }

    public override void Resume()
    {
    }

    public override void Terminate()
    {
    }
}
