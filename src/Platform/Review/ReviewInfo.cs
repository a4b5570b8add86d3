namespace Orvane.Platform.Review;

/// <summary>What the store hands out for one review flow; launching it needs this object.</summary>
public sealed record ReviewInfo(string FlowId);
