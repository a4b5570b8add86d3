namespace Orvane.Platform.Native;

/// <summary>The native answer of an intent query: whether any app handles the link, and the apps that do.</summary>
public sealed record AppIntentAnswer(bool HasIntent, IReadOnlyList<AvailableIntent>? AvailableIntents);
