using System.Numerics;
using Engine.Mathematics;
using Engine.Raylib.Window;

namespace Engine.Raylib.Drawing;

/// <summary>
/// From the engine's world space (screen pixels, y up) to the pixels of a draw target (window or
/// render texture, y down): a uniform scale about a world origin, then an offset.
/// </summary>
public readonly record struct ScreenMapping(float OffsetX, float OffsetY, float Scale, float WorldLeft, float WorldTop)
{
    public static ScreenMapping FromLetterbox(Letterbox box) => new(box.OffsetX, box.OffsetY, box.Scale, 0, box.LogicalHeight);

    /// <summary>Fits a world rectangle into a target of the given size, keeping the aspect, centred.</summary>
    public static ScreenMapping Fit(Rect world, int targetWidth, int targetHeight)
    {
        var scale = MathF.Min(targetWidth / world.Width, targetHeight / world.Height);
        var offsetX = (targetWidth - world.Width * scale) * 0.5f;
        var offsetY = (targetHeight - world.Height * scale) * 0.5f;
        return new ScreenMapping(offsetX, offsetY, scale, world.XMin, world.YMax);
    }

    public Vector2 ToTarget(Vector2 world) => new(OffsetX + (world.X - WorldLeft) * Scale, OffsetY + (WorldTop - world.Y) * Scale);

    /// <summary>The affine map from an object's local space straight to target pixels.</summary>
    public Affine Compose(in Matrix4x4 localToWorld)
    {
        var s = Scale;
        return new Affine(
            s * localToWorld.M11, -s * localToWorld.M12,
            s * localToWorld.M21, -s * localToWorld.M22,
            OffsetX + s * (localToWorld.M41 - WorldLeft),
            OffsetY + s * (WorldTop - localToWorld.M42));
    }
}
