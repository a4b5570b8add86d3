using Engine.Raylib.Inputs;

namespace Engine.Raylib.Window;

/// <summary>How long the window loop runs and what it does on the way.</summary>
public sealed record RunOptions
{
    /// <summary>Stop after this many frames (null: until the app quits or the window closes).</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame as PNG (null: no screenshot); the script's pictures go into its folder.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Input to play at fixed frames.</summary>
    public InputScript? Script { get; init; }
}
