/*
 * Checks how the 450 × 900 logical screen is fitted into a window and how points are mapped
 * between the two. Fit takes the smaller of the two size ratios as its scale and centres the
 * result, leaving bars on one axis. The last test joins that mapping to an object's world matrix,
 * as drawing does.
 */
using System.Numerics;
using Engine.Raylib.Drawing;
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests;

public class LetterboxTests
{
    [Theory]
    // window, expected scale and offsets: same size, doubled, bars left and right, bars top and bottom
    [InlineData(450, 900, 1f, 0f, 0f)]
    [InlineData(900, 1800, 2f, 0f, 0f)]
    [InlineData(1000, 900, 1f, 275f, 0f)]
    [InlineData(450, 1000, 1f, 0f, 50f)]
    [InlineData(225, 900, 0.5f, 0f, 225f)]
    public void Fits_the_phone_screen_keeping_its_aspect(int windowWidth, int windowHeight, float scale, float offsetX, float offsetY)
    {
        // For 225 × 900 the ratios are 0.5 and 1, so the scale is 0.5, the picture is 450 high and
        // (900 - 450) / 2 = 225 is left above and below.
        var box = Letterbox.Fit(windowWidth, windowHeight, 450, 900);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 4);
        Assert.Equal(offsetY, box.OffsetY, 4);
        Assert.True(box.ViewportSize.X <= windowWidth && box.ViewportSize.Y <= windowHeight);
    }

    [Fact]
    public void Maps_window_points_back_to_logical_pixels_with_y_up_and_bars_outside()
    {
        var box = Letterbox.Fit(1000, 900, 450, 900); // bars of 275 on each side

        // The top left of the picture, just right of the bar, is logical (0, 900) because window y
        // runs down and logical y runs up.
        Assert.Equal(new Vector2(0, 900), box.ToLogical(new Vector2(275, 0)));
        Assert.Equal(new Vector2(225, 450), box.ToLogical(new Vector2(500, 450)));
        var p = new Vector2(123.5f, 456.25f);
        var back = box.ToLogical(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.False(box.Contains(new Vector2(100, 450)));
        Assert.False(box.Contains(new Vector2(900, 450)));
        Assert.True(box.Contains(new Vector2(500, 450)));
    }

    [Fact]
    public void A_minimised_window_keeps_a_usable_mapping()
    {
        // A zero size would give a scale of 0 and a division by it in ToLogical; the scale falls
        // back to 1 instead.
        var box = Letterbox.Fit(0, 0, 450, 900);

        Assert.Equal(1f, box.Scale);
        Assert.True(float.IsFinite(box.ToLogical(new Vector2(10, 10)).X));
    }

    [Fact]
    public void A_rotated_and_scaled_object_maps_like_its_world_corners()
    {
        // what the drawing composes must land where the engine's own matrix puts the point
        var box = Letterbox.Fit(900, 1800, 450, 900);
        var mapping = ScreenMapping.FromLetterbox(box);
        // Row vectors are used, so the point is scaled first, then rotated, then moved.
        var world = Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(200, 300, 0);
        var affine = mapping.Compose(world);

        foreach (var local in new[] { new Vector2(0, 0), new Vector2(10, -4), new Vector2(-30, 25) })
        {
            var w = Vector3.Transform(new Vector3(local, 0), world);
            var expected = box.ToWindow(new Vector2(w.X, w.Y));
            var actual = affine.Apply(local.X, local.Y);
            Assert.Equal(expected.X, actual.X, 3);
            Assert.Equal(expected.Y, actual.Y, 3);
        }
        // The object's 1.5 times the letterbox's 2.
        Assert.Equal(3f, affine.UniformScale, 3);
        Assert.False(affine.IsAxisAligned);
    }
}
