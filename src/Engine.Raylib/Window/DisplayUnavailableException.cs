namespace Engine.Raylib.Window;

/// <summary>No window can open here (no display, or the display refused the window).</summary>
public sealed class DisplayUnavailableException(string reason) : Exception(reason);
