namespace Orvane.Platform.Links;

/// <summary>A link that opened the app, or reached it while it ran.</summary>
public sealed record ReceivedDynamicLink(Uri Url);
