using System.Numerics;

namespace Engine.Raylib.Drawing;

/// <summary>A 2-D affine map: target = (M11·x + M21·y + Dx, M12·x + M22·y + Dy).</summary>
public readonly record struct Affine(float M11, float M12, float M21, float M22, float Dx, float Dy)
{
    public Vector2 Apply(float x, float y) => new(M11 * x + M21 * y + Dx, M12 * x + M22 * y + Dy);

    /// <summary>How much a unit of length grows (the square root of the area scale).</summary>
    public float UniformScale => MathF.Sqrt(MathF.Abs(M11 * M22 - M12 * M21));

    /// <summary>True when there is no rotation or skew, so rectangles stay axis-aligned.</summary>
    public bool IsAxisAligned => M12 == 0 && M21 == 0;
}
