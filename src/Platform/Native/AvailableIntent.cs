namespace Orvane.Platform.Native;

/// <summary>One app that can open a link: its name and, when asked for, its icon as PNG bytes.</summary>
public sealed record AvailableIntent(string AppName, byte[]? AppIcon);
