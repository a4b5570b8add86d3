/*
 * Hands one received message to the handlers of IPushMessaging.MessageReceived, unchangeable once
 * constructed.
 */
namespace Orvane.Platform.Messaging;

public sealed class PushMessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}
