/*
 * Checks how UI components fit canvases, rectangles and a camera to screens of different size,
 * density and safe area, and how the busy spinner moves. A typical test sets the fake screen
 * through Screen, builds objects on a headless canvas, steps a frame if a change has to be picked
 * up, and compares the result with numbers worked out by hand. Many of those numbers rest on one
 * pair of rules: the logical-pixel scale is dpi / 160 in steps of a half, and the game bar takes
 * 56 such pixels off the top, which is 168 at scale 3 and 112 at scale 2.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.UI;
using Testing.Headless;
using Orvane.UI.GameBar;

namespace Orvane.Tests.UI;

public sealed class UiKitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With safeArea left null, the whole screen counts as safe.
    /// </summary>
    private void Screen(int width, int height, float dpi, Rect? safeArea = null) => _host.Runtime.Screen.Set(width, height, dpi, safeArea);

    /// <summary>
    /// The scale is v / 2, where v is dpi / 80 rounded to a whole number, halves going to the even
    /// one: 420 / 80 = 5.25 gives 5 and so 2.5. A density of 0 is a case of its own and gives 1,
    /// not the minimum of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(160f, 1f)]
    [InlineData(200f, 1f)] // v = 2.5 rounds to the even 2
    [InlineData(240f, 1.5f)]
    [InlineData(400f, 2.5f)]
    [InlineData(420f, 2.5f)]
    [InlineData(440f, 3f)] // v = 5.5 rounds to the even 6
    [InlineData(60f, 0.5f)]
    [InlineData(40f, 0.5f)] // v = 0.5 rounds to 0, raised to the minimum
    public void The_logical_pixel_scale_moves_in_halves_of_the_160_dpi_pixel(float dpi, float expected)
    {
        Assert.Equal(expected, LogicalPixelsCanvasScaler.CalculateCanvasScaleFactor(dpi));
    }

    [Fact]
    public void The_logical_pixel_scaler_drives_a_root_canvas_only_and_resets_it_when_disabled()
    {
        Screen(1080, 1920, 440);
        var canvas = _host.CreateCanvas();
        var scaler = canvas.GameObject.AddComponent<LogicalPixelsCanvasScaler>();
        var nested = canvas.Transform.Child("nested").With<Canvas>().With<LogicalPixelsCanvasScaler>().GetComponent<Canvas>()!;
        // An arbitrary mark: the nested canvas has the same scaler, and the value must survive
        // because only a root canvas is driven.
        nested.ReferencePixelsPerUnit = 7;

        Assert.Equal(3f, canvas.ScaleFactor);
        // Reference pixels shrink as the scale grows, 100 / 3 here.
        Assert.Equal(100f / 3f, canvas.ReferencePixelsPerUnit, 5);
        Assert.Equal(7, nested.ReferencePixelsPerUnit);

        Screen(1080, 1920, 240);
        _host.Step();
        Assert.Equal(1.5f, canvas.ScaleFactor);

        scaler.Enabled = false;
        Assert.Equal((1f, 1f), (canvas.ScaleFactor, canvas.ReferencePixelsPerUnit));
    }

    /// <summary>
    /// The scale is the smaller of width / 360 and (safe height − bar) / 640, so whichever side is
    /// tighter decides and the design is never cut off.
    /// </summary>
    [Theory]
    [InlineData(2088f, 3f)] // game area 1080 × 1920: min(3, 3)
    [InlineData(2168f, 3f)] // game area 1080 × 2000: min(3, 3.125)
    [InlineData(1128f, 1.5f)] // game area 1080 × 960: height limits
    public void The_design_canvas_scaler_fits_360_by_640_into_the_game_safe_area(float safeHeight, float expected)
    {
        // 480 dpi: a logical-pixel scale of 3, so the bar takes 168 pixels off the top
        Screen(1080, 2400, 480, new Rect(0, 0, 1080, safeHeight));
        var canvas = _host.CreateCanvas();
        canvas.GameObject.AddComponent<DesignCanvasScaler>();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void The_design_canvas_scaler_follows_safe_area_changes_and_resets_when_disabled()
    {
        Screen(1080, 2400, 480, new Rect(0, 0, 1080, 2088));
        var canvas = _host.CreateCanvas();
        var scaler = canvas.GameObject.AddComponent<DesignCanvasScaler>();
        // Only the width changes: 720 / 360 = 2 is now below the height's (2088 − 168) / 640 = 3.
        Screen(720, 2400, 480, new Rect(0, 0, 720, 2088));
        _host.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        scaler.Enabled = false;
        Assert.Equal(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void The_design_camera_centres_the_design_in_the_game_safe_area()
    {
        // bottom inset 168 = the bar's 168 at the top: the game area is centred, so y stays 0
        Screen(1080, 2400, 480, new Rect(0, 168, 1080, 2232));
        var camera = new GameObject(_host.Runtime, "camera").With<Camera>().With<DesignCameraScaler>().GetComponent<Camera>()!;
        Assert.Equal(0f, camera.Transform.LocalPosition.Y, 4);

        // the whole screen is safe: the game area (the bar off its top) is narrower than the design
        Screen(1080, 2400, 480);
        _host.Step();
        // Width limits here: half the design's width, 180, over the aspect 1080 / 2400 = 0.45
        // gives a half-height of 400.
        Assert.Equal(360f * 1080 / 1080 * 0.5f / (1080f / 2400), camera.OrthographicSize, 3);
        // The bar moves the centre of the game area down by half its 168 pixels. At 800 units for
        // 2400 pixels those 84 pixels are 28 units, and the camera rises by as much.
        Assert.Equal(2f * 400 / 2400 * 84, camera.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Padding_and_canvas_safe_area_inset_rectangles_in_canvas_units()
    {
        Screen(1000, 2000, 320, new Rect(0, 100, 1000, 1800)); // scale 2: the bar is 112 pixels
        var canvas = _host.CreateCanvas(scaleFactor: 2);
        var padded = canvas.Transform.Child("padded").With<OrvanePadding>(p => p.ParentCanvas = canvas).RectTransform;
        var listed = canvas.Transform.Child("listed").RectTransform;
        canvas.GameObject.AddComponent<CanvasSafeArea>(s => s.SafeAreas.Add(listed));
        _host.Step();

        // 100 pixels up and 1800 − 112 high on the screen: 50 and 844 canvas units
        Assert.Equal(100f, padded.WorldRect.Y, 3);
        Assert.Equal(1688f / 2, padded.Rect.Height, 3);
        // CanvasSafeArea follows the screen's safe area alone and leaves the bar in: 900 units,
        // against 844 for the padded rectangle.
        Assert.Equal(1800f / 2, listed.Rect.Height, 3);
        Assert.Equal(100f, listed.WorldRect.Y, 3);
    }

    /// <summary>
    /// The winner is the variant with the largest RestrictedWidth not above the actual width: at
    /// 360, 400 is too wide and 320 wins, while at 300 only the variant of 0 is left.
    /// </summary>
    [Theory]
    [InlineData(360f, 400f, 320f, "320")]
    [InlineData(300f, 400f, 320f, "0")]
    [InlineData(300f, 400f, 310f, "310")] // nothing fits: the smallest is the fallback
    [InlineData(500f, 400f, 320f, "400")]
    public void The_interface_switcher_shows_the_largest_variant_that_fits(float width, float first, float second, string expected)
    {
        var canvas = _host.CreateCanvas();
        var switcher = canvas.Transform.Child("switcher");
        switcher.RectTransform.Place(Vector2.Zero, new Vector2(width, 100));
        // A variant of 0 fits any width, so it is left out of the case that tests the fallback.
        // There the smallest equals second, and Distinct keeps 310 from being added twice.
        var smallest = second == 310f ? 310f : 0f;
        foreach (var restricted in new[] { smallest, first, second }.Distinct())
            switcher.Transform.Child(restricted.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .With<InterfaceElement>(e => e.RestrictedWidth = restricted);
        using (_host.Runtime.BeginBuild())
            switcher.AddComponent<InterfaceSwitcher>().RestrictedDirection = InterfaceSwitcher.Direction.Width;

        _host.Step();

        Assert.Equal([expected], switcher.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
    }

    /// <summary>
    /// The stretched switcher gets its width from a canvas created just before it. In one build
    /// scope or without one, the first frame must already see 1080, which is enough for the variant
    /// that needs 1000.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switcher_made_with_its_new_canvas_shows_the_right_variant_on_the_first_frame(bool inOneBuild)
    {
        Screen(1080, 1920, 160);
        // Null when no scope is wanted, which turns the later build?.Dispose() into a no-op.
        var build = inOneBuild ? _host.Runtime.BeginBuild() : default(BuildScope?);
        var root = new GameObject(_host.Runtime, "Canvas");
        root.AddComponent<Canvas>();
        var switcher = root.Transform.Child("switcher");
        switcher.RectTransform.Stretch();
        switcher.Transform.Child("wide").With<InterfaceElement>(e => e.RestrictedWidth = 1000);
        switcher.Transform.Child("narrow").With<InterfaceElement>(e => e.RestrictedWidth = 0);
        switcher.AddComponent<InterfaceSwitcher>(s => s.RestrictedDirection = InterfaceSwitcher.Direction.Width);
        build?.Dispose();

        _host.Step();

        Assert.Equal(["wide"], switcher.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
    }

    [Fact]
    public void The_interface_switcher_toggles_again_when_its_rectangle_resizes()
    {
        var canvas = _host.CreateCanvas();
        var switcher = canvas.Transform.Child("switcher");
        switcher.RectTransform.Place(Vector2.Zero, new Vector2(100, 500));
        switcher.Transform.Child("tall").With<InterfaceElement>(e => e.RestrictedHeight = 400);
        switcher.Transform.Child("short").With<InterfaceElement>(e => e.RestrictedHeight = 0);
        switcher.AddComponent<InterfaceSwitcher>(s => s.RestrictedDirection = InterfaceSwitcher.Direction.Height);
        _host.Step();
        Assert.True(_host.Runtime.Find("tall") is not null);

        // 300 is below the 400 that the tall variant needs, so the short one has to take over.
        switcher.RectTransform.SizeDelta = new Vector2(100, 300);
        _host.Step(2);

        Assert.Null(_host.Runtime.Find("tall"));
        Assert.NotNull(_host.Runtime.Find("short"));
    }

    /// <summary>
    /// The designed 200 × 100 is multiplied by the smallest of 1, width / 200 and height / 100: a
    /// parent of 400 × 50 gives 0.5 and so 100 × 50. It is not enlarged for a bigger parent, and a
    /// negative side counts as zero.
    /// </summary>
    [Theory]
    [InlineData(150f, 400f, 150f, 75f)]
    [InlineData(400f, 400f, 200f, 100f)]
    [InlineData(400f, 50f, 100f, 50f)]
    [InlineData(400f, 0f, 0f, 0f)]
    [InlineData(-40f, 400f, 0f, 0f)]
    [InlineData(400f, -40f, 0f, 0f)]
    [InlineData(-40f, -40f, 0f, 0f)]
    public void The_scale_down_fitter_shrinks_to_the_parent_keeping_the_designed_aspect(float parentWidth, float parentHeight, float width, float height)
    {
        var canvas = _host.CreateCanvas();
        var parent = canvas.Transform.Child("parent").RectTransform.Place(Vector2.Zero, new Vector2(parentWidth, parentHeight));
        var fitted = parent.Transform.Child("fitted").RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        fitted.GameObject.AddComponent<ScaleDownFitter>();
        _host.Step();

        Assert.Equal(new Vector2(width, height), fitted.Rect.Size);
    }

    [Fact]
    public void The_scale_down_fitter_follows_a_new_parent()
    {
        var canvas = _host.CreateCanvas();
        var small = canvas.Transform.Child("small").RectTransform.Place(Vector2.Zero, new Vector2(100, 400));
        var large = canvas.Transform.Child("large").RectTransform.Place(Vector2.Zero, new Vector2(1000, 1000));
        var fitted = small.Transform.Child("fitted").RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        fitted.GameObject.AddComponent<ScaleDownFitter>();
        Assert.Equal(new Vector2(100, 50), fitted.Rect.Size);

        // No frame is stepped after this, so the fit must follow at once. It also returns to the
        // full 200 × 100, which shows that the designed size is kept and not replaced by the
        // shrunken one.
        fitted.SetParent(large);

        Assert.Equal(new Vector2(200, 100), fitted.Rect.Size);
    }

    [Fact]
    public void The_busy_spinner_turns_and_fades_on_unscaled_time()
    {
        var canvas = _host.CreateCanvas();
        var spinner = BusySpinner.Create(canvas.Transform);
        spinner.FadeAlpha = 0.4f;
        // Scaled time stands still, so any movement below comes from unscaled time.
        _host.Runtime.Time.TimeScale = 0;

        _host.Step(25); // a quarter cycle: 25 frames × 1/60 s × 0.6 = 0.25

        // A cosine ease over two full turns: a quarter of the cycle gives 0.5 × (1 − cos 45°) ≈
        // 0.146, about −105.4 degrees.
        var expectedTurn = -720f * 0.5f * (1f - MathF.Cos(MathF.PI * 0.25f));
        Assert.Equal(expectedTurn, spinner.Spinner!.Transform.LocalEulerAngles.Z, 2);
        // The icon fades over the first half of the cycle, so it is half gone after a quarter, and
        // the spinner's own FadeAlpha stays apart from it.
        Assert.Equal(0.5f, spinner.CenterIcon!.Alpha, 3);
        Assert.Equal(0.4f, spinner.FadeAlpha);

        _host.Step(25); // half a cycle: the centre icon is gone
        Assert.Equal(0f, spinner.CenterIcon.Alpha, 3);
    }

    [Fact]
    public void The_game_safe_area_leaves_the_bar_strip_at_the_top()
    {
        Screen(1080, 2400, 480, new Rect(0, 50, 1080, 2300));
        // Y counts from the bottom, so taking the bar off the top lowers only the height, to 2132,
        // and leaves the lower edge at 50.
        Assert.Equal(new Rect(0, 50, 1080, 2300 - 168), GameCanvas.SafeArea(_host.Runtime.Screen));
    }
}
