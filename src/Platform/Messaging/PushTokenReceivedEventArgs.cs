namespace Orvane.Platform.Messaging;

public sealed class PushTokenReceivedEventArgs(string token) : EventArgs
{
    /// <summary>The device's push token; a credential of this install, keep it out of logs.</summary>
    public string Token { get; } = token;
}
