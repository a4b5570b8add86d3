using System.Numerics;
using Raylib_cs;
using EngineColor = Engine.Mathematics.Color;

namespace Engine.Raylib.Drawing;

/// <summary>
/// Emits textured quads into Raylib's batch, each corner mapped through an <see cref="Affine"/>, so
/// rotation, scale and letterboxing all come out of one map. Quads and nine-slices take local
/// rectangles with y up and texture coordinates with v down. Needs the window; main thread only.
/// </summary>
internal sealed class Painter
{
    /// <summary>Texture coordinates of a whole texture.</summary>
    public static readonly UvRect Whole = new(0, 0, 1, 1);

    private uint _texture;
    private bool _open;

    public uint WhiteTexture { get; } = Rlgl.GetTextureIdDefault();

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    /// <summary>One quad: local rectangle (x0, y0) bottom-left to (x1, y1) top-right.</summary>
    public void Quad(in Affine map, float x0, float y0, float x1, float y1, uint texture, UvRect uv, Raylib_cs.Color color)
    {
        if (x1 <= x0 || y1 <= y0 || color.A == 0)
            return;
        Use(texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(map, x0, y1, uv.U0, uv.V0);
        Corner(map, x0, y0, uv.U0, uv.V1);
        Corner(map, x1, y0, uv.U1, uv.V1);
        Corner(map, x1, y1, uv.U1, uv.V0);
    }

    /// <summary>
    /// Ends the run of quads. Quads of one texture go out as one run (Raylib starts a new draw call
    /// when the batch fills); call this before anything else draws or changes the scissor.
    /// </summary>
    public void Flush()
    {
        if (!_open)
            return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
    }

    private void Use(uint texture)
    {
        if (_open && texture == _texture)
            return;
        if (_open)
            Rlgl.End();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        _texture = texture;
        _open = true;
    }

    /// <summary>
    /// A nine-slice: corners keep their size (<paramref name="border"/>: left, bottom, right, top in
    /// local units), edges stretch along one axis, the centre along both. Borders wider than the
    /// rectangle shrink in proportion. <paramref name="uvBorder"/> is the same in texture coordinates.
    /// </summary>
    public void NineSlice(in Affine map, float x0, float y0, float x1, float y1, Vector4 border, uint texture, UvRect uv, Vector4 uvBorder, Raylib_cs.Color color, bool fillCenter = true)
    {
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0 || color.A == 0)
            return;
        var (l, b, r, t) = (border.X, border.Y, border.Z, border.W);
        if (l + r > width && l + r > 0)
        {
            var k = width / (l + r);
            l *= k;
            r *= k;
        }
        if (b + t > height && b + t > 0)
        {
            var k = height / (b + t);
            b *= k;
            t *= k;
        }
        Span<float> xs = [x0, x0 + l, x1 - r, x1];
        Span<float> ys = [y1, y1 - t, y0 + b, y0];
        Span<float> us = [uv.U0, uv.U0 + uvBorder.X, uv.U1 - uvBorder.Z, uv.U1];
        Span<float> vs = [uv.V0, uv.V0 + uvBorder.W, uv.V1 - uvBorder.Y, uv.V1];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter)
                    continue;
                if (xs[i + 1] <= xs[i] || ys[j] <= ys[j + 1])
                    continue;
                Quad(map, xs[i], ys[j + 1], xs[i + 1], ys[j], texture, new UvRect(us[i], vs[j], us[i + 1], vs[j + 1]), color);
            }
        }
    }

    private static void Corner(in Affine map, float x, float y, float u, float v)
    {
        var p = map.Apply(x, y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}

/// <summary>Texture coordinates: (U0, V0) top-left, (U1, V1) bottom-right.</summary>
internal readonly record struct UvRect(float U0, float V0, float U1, float V1);
