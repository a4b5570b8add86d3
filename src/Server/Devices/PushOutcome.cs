namespace Orvane.Server.Devices;

/// <summary>What became of a push message handed to <see cref="PushDelivery.Send"/>.</summary>
public enum PushOutcome
{
    Queued,
    Unregistered,
}
