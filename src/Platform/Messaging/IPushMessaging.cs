namespace Orvane.Platform.Messaging;

/// <summary>
/// The hosted push messaging. Handlers run on the synchronisation context captured when they
/// were added; tasks resume on the caller's. Messages that arrive while no message handler is
/// attached wait and are handed to the first one attached.
/// </summary>
public interface IPushMessaging
{
    /// <summary>Raised when the device learns a push token it has not announced in this run.</summary>
    event EventHandler<PushTokenReceivedEventArgs>? TokenReceived;

    /// <summary>Raised for each message; attaching the first handler opens the live channel.</summary>
    event EventHandler<PushMessageReceivedEventArgs>? MessageReceived;

    /// <summary>The device's push token, registering one when it has none (also after a deletion: then a new one).</summary>
    Task<string> GetTokenAsync();

    /// <summary>Deletes the token; messages to it are refused from then on.</summary>
    Task DeleteTokenAsync();
}
