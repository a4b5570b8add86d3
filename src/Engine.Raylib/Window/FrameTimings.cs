namespace Engine.Raylib.Window;

/// <summary>
/// One window frame's wall time in three parts: the engine (window events, input, the engine's
/// frame, sound), drawing (walking the tree into Raylib's batch: the app's own CPU work) and
/// presenting (the GPU driver drawing the batch, at scissor changes and at the end, which under a
/// software renderer is CPU work too; the swap; the wait for the frame-rate target when one is set).
/// </summary>
public readonly record struct FrameTimings(TimeSpan Engine, TimeSpan Draw, TimeSpan Present)
{
    public TimeSpan Total => Engine + Draw + Present;
}
