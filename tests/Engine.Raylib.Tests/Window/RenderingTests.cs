/*
 * Each test describes a small scene in a callback and hands it to RenderAsync, which builds it
 * under a fresh canvas, runs one frame and returns the drawn picture as Pixels. Box places images
 * by their top left corner in picture coordinates, so the numbers in a scene can be compared
 * directly with the points sampled afterwards. The samples are chosen where a wrong flip, clip,
 * scale or order of transforms would give another colour. The window and its off-screen target
 * come from the shared display fixture, while the runtime lives for a single render.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Engine.UI;
using Image = Engine.UI.Image;
using Testing.Window;

namespace Engine.Raylib.Tests.Window;

/// <summary>
/// The UI tree drawn off screen into a 100 × 100 texture (one canvas unit a pixel) over black,
/// and read back: orientation, shapes, clipping, alpha, rotation, textures and text.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderingTests(VirtualWindow display)
{
    private const int Size = 100;

    /// <summary>Builds a scene on a 100 × 100 screen, runs a frame for layout and renders its canvas.</summary>
    private async Task<Pixels> RenderAsync(Action<Transform> build)
    {
        // Without a usable display the test is reported as skipped, with the reason, instead of
        // failing.
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);
        return await display.RunAsync(() =>
        {
            // Layout measures text with the window's own fonts, the ones at hand for drawing. The
            // log goes to the fixture, where the label test looks for exceptions.
            using var runtime = new Runtime(new RuntimeOptions { FontMetrics = display.Window.Fonts, LogSink = display.Log });
            runtime.Screen.Set(Size, Size, 160);
            var canvas = new GameObject(runtime, "Canvas").AddComponent<Canvas>();
            build(canvas.Transform);
            // Has to run after the scene is built and before it is rendered, since the rectangles
            // are laid out here.
            runtime.RunFrame();
            return new Pixels(display.Offscreen.RenderPixels(canvas, Size, Size));
        });
    }

    /// <summary>
    /// Takes the corner with y down, as the pixels are read, and negates it for the canvas, which
    /// has y up: (0, 50) is placed at (0, -50) from the parent's top left corner.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector2 topLeft, Vector2 size, Action<Image> configure)
    {
        var go = parent.Child(name).With(configure);
        go.RectTransform.Place(new Vector2(0, 1), size, new Vector2(topLeft.X, -topLeft.Y), new Vector2(0, 1));
        return go;
    }

    [Fact]
    public async Task The_picture_reads_back_right_side_up()
    {
        var pixels = await RenderAsync(root =>
        {
            Box(root, "Top", new(0, 0), new(Size, 50), i => i.Color = Color.Red);
            Box(root, "Bottom", new(0, 50), new(Size, 50), i => i.Color = Color.Blue);
        });

        // A picture read back upside down would swap these two colours.
        pixels.AssertColor(50, 10, Color.Red);
        pixels.AssertColor(50, 90, Color.Blue);
    }

    [Fact]
    public async Task Rounded_rectangles_leave_their_corners_clear()
    {
        var pixels = await RenderAsync(root => Box(root, "Round", new(0, 0), new(Size, Size), i =>
        {
            i.Color = Color.White;
            i.CornerRadius = 30;
        }));

        // The corner arc has its centre at (30, 30), about 41 pixels from this point and so beyond
        // the radius of 30. The edge midpoints below lie on the straight stretch between 30 and 70
        // and must stay filled.
        pixels.AssertColor(1, 1, Color.Black);
        pixels.AssertColor(98, 98, Color.Black);
        pixels.AssertColor(50, 50, Color.White);
        pixels.AssertColor(50, 1, Color.White);
        pixels.AssertColor(1, 50, Color.White);
    }

    [Fact]
    public async Task A_mask_clips_its_children_and_nested_masks_clip_to_both()
    {
        var pixels = await RenderAsync(root =>
        {
            // The outer mask spans 0 to 60 and the inner one 20 to 100 on both axes, so only 20 to
            // 60 is open to both. The fill, offset by -40 from the inner box, spans -20 to 180 and
            // would cover the whole picture if nothing clipped it.
            var outer = Box(root, "Outer", new(0, 0), new(60, 60), i => i.Color = Color.Black).With<Mask>(m => m.ShowMaskGraphic = false);
            var inner = Box(outer.Transform, "Inner", new(20, 20), new(80, 80), i => i.Color = Color.Blue).With<Mask>();
            Box(inner.Transform, "Fill", new(-40, -40), new(200, 200), i => i.Color = Color.Green);
        });

        pixels.AssertColor(10, 10, Color.Black);      // inside the outer mask only: the outer graphic is hidden
        pixels.AssertColor(40, 40, Color.Green);      // inside both
        pixels.AssertColor(70, 70, Color.Black);      // inside the inner mask but outside the outer one
        // Outside both masks, though the unclipped fill would reach it.
        pixels.AssertColor(90, 10, Color.Black);
    }

    [Fact]
    public async Task Alpha_groups_multiply_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var pixels = await RenderAsync(root =>
        {
            var group = root.Child("Group").With<CanvasGroup>(g => g.Alpha = 0.5f);
            // Stretched over the whole canvas so that the boxes inside keep picture coordinates;
            // the inner group is stretched for the same reason.
            group.RectTransform.Stretch();
            Box(group.Transform, "Half", new(0, 0), new(50, Size), i => i.Color = Color.White);
            var own = group.Transform.Child("Own").With<CanvasGroup>(g =>
            {
                g.Alpha = 1f;
                g.IgnoreParentGroups = true;
            });
            own.RectTransform.Stretch();
            Box(own.Transform, "Full", new(50, 0), new(50, Size), i => i.Color = Color.White);
        });

        pixels.AssertColor(25, 50, new Color(0.5f, 0.5f, 0.5f));
        // Multiplied with its parent's 0.5 this half would be grey like the other; ignoring the
        // parent groups leaves it at full white.
        pixels.AssertColor(75, 50, Color.White);
    }

    [Fact]
    public async Task Rotation_and_scale_come_from_the_object_transform()
    {
        var pixels = await RenderAsync(root =>
        {
            var bar = root.Child("Bar").With<Image>(i => i.Color = Color.Green);
            bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 10), pivot: new Vector2(0.5f, 0.5f));
            bar.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);
            // Scale works along the bar's own length before the rotation. Applied after it, the
            // bar would be 20 wide and only 40 high, and the samples at y 15 and 85 would miss it.
            bar.RectTransform.LocalScale = new Vector3(2, 1, 1);
        });

        // 40 × 10, doubled along its length and turned upright: 10 wide, 80 high
        pixels.AssertColor(50, 15, Color.Green);
        pixels.AssertColor(50, 85, Color.Green);
        // Green here would mean that the bar was still lying flat.
        pixels.AssertColor(30, 50, Color.Black);
        pixels.AssertColor(50, 5, Color.Black);
    }

    [Fact]
    public async Task Textures_from_png_and_jpeg_bytes_and_from_pixels_are_drawn_the_right_way_up()
    {
        // an 8 × 8 PNG in quarters: red, green over blue, white
        var quad = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                byte[] c = (x < 4, y < 4) switch
                {
                    (true, true) => [255, 0, 0, 255],
                    (false, true) => [0, 255, 0, 255],
                    (true, false) => [0, 0, 255, 255],
                    _ => [255, 255, 255, 255],
                };
                // Four bytes a pixel, rows from the top: the pixel at (4, 1) starts at byte (1 * 8
                // + 4) * 4 = 48.
                c.CopyTo(quad, (y * 8 + x) * 4);
            }
        }
        // The three textures take different routes: encoded PNG, encoded JPEG and raw pixels, the
        // last drawn through a Sprite instead of the Texture property.
        var png = new Texture2D("quad", 8, 8, encoded: ImageCodec.EncodePng(8, 8, quad));
        var jpeg = new Texture2D("jpeg", 16, 16, encoded: Convert.FromBase64String(ImageCodecTests.JpegFixture));
        var made = new Texture2D("made", 1, 1, pixels: [255, 153, 0, 255]);

        var pixels = await RenderAsync(root =>
        {
            Box(root, "Png", new(0, 0), new(50, 50), i => i.Texture = png);
            Box(root, "Jpeg", new(50, 0), new(50, 50), i => i.Texture = jpeg);
            Box(root, "Made", new(0, 50), new(50, 50), i => i.Sprite = new Sprite(made));
        });

        // Each quarter is drawn 25 pixels wide, so samples at 5 and 45 stay well clear of the
        // seams, where filtering could blend colours.
        pixels.AssertColor(5, 5, Color.Red);
        pixels.AssertColor(45, 5, Color.Green);
        pixels.AssertColor(5, 45, Color.Blue);
        pixels.AssertColor(45, 45, Color.White);
        // The wider tolerance allows for JPEG loss, as in the codec test.
        pixels.AssertColor(75, 25, new Color(0x22 / 255f, 0x88 / 255f, 0xDD / 255f), tolerance: 8);
        // The byte 153 is 0.6 of 255.
        pixels.AssertColor(25, 75, new Color(1, 0.6f, 0));
    }

    [Fact]
    public async Task A_sliced_sprite_keeps_its_borders_and_a_sprite_rectangle_counts_from_the_bottom_left()
    {
        // 12 × 12: a red frame 4 pixels wide round a blue centre
        var framed = new byte[12 * 12 * 4];
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 12; x++)
                (x is < 4 or >= 8 || y is < 4 or >= 8 ? new byte[] { 255, 0, 0, 255 } : [0, 0, 255, 255]).CopyTo(framed, (y * 12 + x) * 4);
        var frame = new Texture2D("frame", 12, 12, pixels: framed);
        // 8 × 8 in quarters, rows from the top: red, green over blue, white
        var quarters = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                ((x < 4, y < 4) switch { (true, true) => new byte[] { 255, 0, 0, 255 }, (false, true) => [0, 255, 0, 255], (true, false) => [0, 0, 255, 255], _ => [255, 255, 255, 255] }).CopyTo(quarters, (y * 8 + x) * 4);
        var quad = new Texture2D("quarters", 8, 8, pixels: quarters);

        var pixels = await RenderAsync(root =>
        {
            Box(root, "Sliced", new(0, 0), new(60, 100), i =>
            {
                // Borders of 4 keep their 4 pixels at any size, so in the 60 × 100 box the red
                // frame takes only 0 to 4 and 56 to 60 across, and 0 to 4 and 96 to 100 down.
                i.Sprite = new Sprite(frame, border: new Vector4(4, 4, 4, 4));
                i.Type = ImageType.Sliced;
            });
            // The rectangle starts at (0, 0) with y up, which picks the blue quarter; counted from
            // the top it would pick the red one.
            Box(root, "Region", new(60, 0), new(40, 40), i => i.Sprite = new Sprite(quad, new Rect(0, 0, 4, 4)));
        });

        pixels.AssertColor(1, 50, Color.Red);
        pixels.AssertColor(58, 50, Color.Red);
        pixels.AssertColor(30, 1, Color.Red);
        pixels.AssertColor(30, 98, Color.Red);
        pixels.AssertColor(20, 50, Color.Blue);
        // Tells slicing from plain stretching, which would make the top border 4 * 100 / 12, about
        // 33 pixels high, and so turn this point red.
        pixels.AssertColor(30, 20, Color.Blue);
        pixels.AssertColor(30, 50, Color.Blue);
        pixels.AssertColor(80, 20, Color.Blue); // the bottom-left quarter
    }

    [Fact]
    public async Task Labels_draw_inside_their_rectangle_in_the_colours_of_their_tags()
    {
        var pixels = await RenderAsync(root =>
        {
            var go = root.Child("Label").With<Label>(l =>
            {
                l.Text = "<color=#FF0000>Zażółć</color> ñ";
                l.FontSize = 20;
                l.Color = Color.White;
            });
            go.RectTransform.Place(new Vector2(0, 1), new Vector2(100, 30), new Vector2(0, -10), new Vector2(0, 1));
        });

        var red = 0;
        var white = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var c = pixels.At(x, y);
                // The strict limits count only nearly pure pixels and leave out the blended edges
                // of the letters.
                if (c.R > 0.8f && c.G < 0.2f && c.B < 0.2f)
                    red++;
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f)
                    white++;
                // The label spans y 10 to 40, and two pixels of slack are allowed on either side.
                if (y < 8 || y >= 42)
                    Assert.True(c.R + c.G + c.B < 0.05f, $"ink outside the label at ({x}, {y})");
            }
        }
        // The counts are low floors, not exact numbers, so they do not depend on the precise
        // shapes of the letters.
        Assert.True(red > 30, $"{red} red pixels: the tagged word is missing");
        Assert.True(white > 5, $"{white} white pixels: the untagged letter is missing");
        // Catches an exception that the runtime logged instead of throwing.
        Assert.Empty(display.Log.Exceptions);
    }

    private sealed class Pixels(byte[] rgba)
    {
        /// <summary>
        /// Both coordinates must be within 0 to 99. There is no check: an x of 100 would read the
        /// first pixel of the next row.
        /// </summary>
        public Color At(int x, int y)
        {
            var i = (y * Size + x) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
        }

        /// <summary>
        /// Compares red, green and blue separately and leaves alpha out. The tolerance is in steps
        /// of 1/255; the default of 3 absorbs rounding, such as half of 255 being 127.5.
        /// </summary>
        public void AssertColor(int x, int y, Color expected, int tolerance = 3)
        {
            var actual = At(x, y);
            var t = tolerance / 255f;
            var close = MathF.Abs(actual.R - expected.R) <= t && MathF.Abs(actual.G - expected.G) <= t && MathF.Abs(actual.B - expected.B) <= t;
            Assert.True(close, $"at ({x}, {y}): expected {expected}, drawn {actual}");
        }
    }
}
