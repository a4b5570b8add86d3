/*
 * Carries one received link to the handlers of DynamicLinkReceived.
 */
namespace Orvane.Platform.Links;

public sealed class ReceivedDynamicLinkEventArgs(ReceivedDynamicLink link) : EventArgs
{
    public ReceivedDynamicLink ReceivedDynamicLink { get; } = link;
}
