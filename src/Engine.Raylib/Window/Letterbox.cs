using System.Numerics;

namespace Engine.Raylib.Window;

/// <summary>
/// Places the fixed logical screen inside a window of any size: the largest scale that keeps the
/// aspect, centred, bars on the two spare sides. Window pixels have their origin at the top-left
/// (y down); logical pixels, as the engine sees the screen, at the bottom-left (y up).
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, int LogicalWidth, int LogicalHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(logicalWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(logicalHeight);
        // a minimised window reports 0 × 0; keep a usable mapping instead of dividing by zero later
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 1, logicalWidth, logicalHeight);
        var scale = MathF.Min((float)windowWidth / logicalWidth, (float)windowHeight / logicalHeight);
        var offsetX = MathF.Floor((windowWidth - logicalWidth * scale) * 0.5f);
        var offsetY = MathF.Floor((windowHeight - logicalHeight * scale) * 0.5f);
        return new Letterbox(offsetX, offsetY, scale, logicalWidth, logicalHeight);
    }

    /// <summary>Width and height of the picture in window pixels.</summary>
    public Vector2 ViewportSize => new(LogicalWidth * Scale, LogicalHeight * Scale);

    /// <summary>A logical point (y up) in window pixels (y down).</summary>
    public Vector2 ToWindow(Vector2 logical) => new(OffsetX + logical.X * Scale, OffsetY + (LogicalHeight - logical.Y) * Scale);

    /// <summary>A window point (y down) in logical pixels (y up); points on the bars land outside 0..size.</summary>
    public Vector2 ToLogical(Vector2 window) => new((window.X - OffsetX) / Scale, LogicalHeight - (window.Y - OffsetY) / Scale);

    /// <summary>Whether a window point lies on the picture rather than on a bar.</summary>
    public bool Contains(Vector2 window) =>
        window.X >= OffsetX && window.X < OffsetX + LogicalWidth * Scale
        && window.Y >= OffsetY && window.Y < OffsetY + LogicalHeight * Scale;
}
