namespace Orvane.Platform.Links;

/// <summary>
/// The hosted dynamic links: the received-link event. Handlers run on the synchronisation
/// context captured when they were added. Links received before any handler is attached wait
/// and are handed to the first one.
/// </summary>
public interface IDynamicLinks
{
    event EventHandler<ReceivedDynamicLinkEventArgs>? DynamicLinkReceived;
}
