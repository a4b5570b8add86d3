/*
 * Checks the arithmetic of UI rectangles and layout against numbers worked out by hand. Each test
 * builds a small tree under a canvas, sets anchors, layout components or sizes, and compares the
 * resulting rectangles. Plain anchored rectangles can be read at once, whereas layout groups and
 * fitters get their sizes in a Step or in a forced rebuild. World coordinates have y pointing up,
 * so the top of the default screen is at y = 2000.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Testing.Headless;

namespace Engine.Tests;

public sealed class RectLayoutTests : IDisposable
{
    // a 1000 × 2000 screen; the parent panel sits at (100, 200) with size 600 × 800
    private readonly HeadlessHost _host = new(1000, 2000, 160);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keyed by name so that the theory data holds only a string and numbers. Each name in Cases
    /// must have an entry here, or the lookup in the test throws.
    /// </summary>
    private static readonly Dictionary<string, Action<RectTransform>> s_setups = new()
    {
        ["stretched"] = r => r.Stretch(),
        ["inset from each edge"] = r => r.Stretch(left: 10, right: 20, top: 30, bottom: 40),
        ["point anchored centre"] = r => r.Place(new(0.5f, 0.5f), new(100, 50)),
        ["top-left corner, pivot top-left"] = r => r.Place(new(0, 1), new(100, 50), new(10, -20)),
        ["bottom-right corner, pivot bottom-right"] = r => r.Place(new(1, 0), new(100, 50), new(-5, 5)),
        ["centre anchor, pivot bottom-left"] = r => r.Place(new(0.5f, 0.5f), new(100, 50), Vector2.Zero, Vector2.Zero),
        ["stretched along the top edge"] = r =>
        {
            // Anchors at x 0 and 1 and y 1 span the parent's top edge, from x = 100 to 700 at y =
            // 1000.
            r.AnchorMin = new(0, 1);
            r.AnchorMax = new(1, 1);
            r.Pivot = new(0.5f, 1);
            // On a stretched axis the delta is added to the anchor span, giving 600 - 20 = 580. On
            // the other axis the anchors coincide, so 80 is the height itself.
            r.SizeDelta = new(-20, 80);
            // The pivot is the top middle, so the top edge lies at 1000 - 10 = 990 and the bottom
            // at 910. The 20 units taken from the width are split evenly, which puts the left edge
            // at 110.
            r.AnchoredPosition = new(0, -10);
        },
        ["inset from the bottom edge"] = r => r.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 30, 200),
        ["inset from the right edge"] = r => r.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 15, 120),
        ["inset from the top edge, pivot off-centre"] = r =>
        {
            // The pivot matters only across the inset axis: x becomes 400 - 0.2 × 100 = 380.
            r.Pivot = new(0.2f, 0.3f);
            // Along the inset axis the pivot drops out: the top edge is at 1000 - 50 = 950, and
            // the height of 100 puts the bottom at 850.
            r.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 50, 100);
        },
        ["inset from the left edge"] = r => r.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 25, 75),
        ["anchors at a quarter and three quarters"] = r =>
        {
            r.AnchorMin = new(0.25f, 0.25f);
            r.AnchorMax = new(0.75f, 0.75f);
            // With no delta the rectangle equals the anchor span: x from 100 + 150 = 250, y from
            // 200 + 200 = 400, and half the parent's size, 300 × 400.
            r.SizeDelta = Vector2.Zero;
        },
    };

    /// <summary>
    /// Expected x, y, width and height in world units. For the inset from each edge: x = 100 + 10,
    /// y = 200 + 40, width = 600 - 30 and height = 800 - 70.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Cases => new()
    {
        { "stretched", 100, 200, 600, 800 },
        { "inset from each edge", 110, 240, 570, 730 },
        { "point anchored centre", 350, 575, 100, 50 },
        { "top-left corner, pivot top-left", 110, 930, 100, 50 },
        { "bottom-right corner, pivot bottom-right", 595, 205, 100, 50 },
        { "centre anchor, pivot bottom-left", 400, 600, 100, 50 },
        { "stretched along the top edge", 110, 910, 580, 80 },
        { "inset from the bottom edge", 350, 230, 100, 200 },
        { "inset from the right edge", 565, 575, 120, 50 },
        { "inset from the top edge, pivot off-centre", 380, 850, 100, 100 },
        { "inset from the left edge", 125, 575, 75, 50 },
        { "anchors at a quarter and three quarters", 250, 400, 300, 400 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchor_arithmetic_gives_the_expected_world_rectangle(string setup, float x, float y, float width, float height)
    {
        var canvas = _host.CreateCanvas();
        // Without an explicit pivot, Place uses the anchor as the pivot, so the panel's
        // bottom-left corner lands on (100, 200).
        var panel = canvas.Transform.Child("panel").RectTransform.Place(Vector2.Zero, new(600, 800), new(100, 200));
        var rect = panel.Transform.Child("subject").RectTransform;
        // A starting size for setups that leave an axis alone: the inset from the bottom edge
        // keeps the width of 100, and the one from the left edge keeps the height of 50.
        rect.SizeDelta = new(100, 50);

        s_setups[setup](rect);

        AssertRect(new Rect(x, y, width, height), rect.WorldRect);
    }

    [Fact]
    public void A_canvas_scale_factor_maps_canvas_units_to_screen_pixels_and_follows_screen_changes()
    {
        var canvas = _host.CreateCanvas(scaleFactor: 2);
        var child = canvas.Transform.Child("c").RectTransform.Place(new(0.5f, 0.5f), new(100, 50));
        var stretched = canvas.Transform.Child("s").RectTransform.Stretch();

        // The canvas is 500 × 1000 units. The child's 100 × 50 units become 200 × 100 pixels
        // around the screen centre (500, 1000), so the corner is at (400, 950).
        AssertRect(new Rect(400, 950, 200, 100), child.WorldRect);
        Assert.Equal(new Vector2(500, 1000), stretched.Rect.Size);

        _host.Runtime.Screen.Set(800, 1600, 160);
        _host.Step();
        Assert.Equal(new Vector2(400, 800), stretched.Rect.Size);
        // The child keeps its pixel size, and its centre moves to (400, 800).
        AssertRect(new Rect(300, 750, 200, 100), child.WorldRect);
    }

    [Fact]
    public void Local_position_and_rotation_move_the_rectangle_and_hit_testing_follows_rotation()
    {
        var canvas = _host.CreateCanvas();
        var rect = canvas.Transform.Child("bar").RectTransform.Place(new(0.5f, 0.5f), new(200, 20));
        // The local origin lies at the canvas centre, so a zero position leaves the bar where
        // Place put it.
        rect.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(500, 1000), rect.WorldRect.Center);
        // The bar spans x from 400 to 600 and y from 990 to 1010, so the point is 10 inside its
        // right end.
        Assert.True(rect.ContainsWorldPoint(new(590, 1000)));

        rect.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.False(rect.ContainsWorldPoint(new(590, 1000)));
        // After the quarter turn the bar spans y from 900 to 1100 and only 490 to 510 in x, so the
        // two points change roles. An unrotated bounds test would fail both checks.
        Assert.True(rect.ContainsWorldPoint(new(500, 1090)));
        Assert.Equal(90, rect.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_spacing_and_flexible_space()
    {
        var canvas = _host.CreateCanvas();
        var group = canvas.Transform.Child("group")
            .With<VerticalLayoutGroup>(g =>
            {
                // The order is left, right, top, bottom: 300 - 10 - 10 leaves 280 of width for the
                // children.
                g.Padding = new(10, 10, 20, 0);
                g.Spacing = 5;
                // With forced expansion on, the spare height would be shared among the children
                // instead of going to b alone.
                g.ChildForceExpandHeight = false;
            }).RectTransform.Place(new(0, 1), new(300, 400));
        var a = Element(group, "a", preferredHeight: 50);
        var b = Element(group, "b", preferredHeight: 30, flexibleHeight: 1);
        var hidden = Element(group, "hidden", preferredHeight: 999);
        // A hidden child takes neither height nor spacing, so three children remain with two gaps
        // of 5.
        hidden.GameObject.SetActive(false);
        var c = Element(group, "c", preferredHeight: 40);

        _host.Step();

        // group top is at y = 2000; children start 20 below, 10 in from the sides
        AssertRect(new Rect(10, 2000 - 20 - 50, 280, 50), a.WorldRect);
        // This is 250, so b is 280 high. The last 10 subtracted is the two gaps.
        var flexible = 400 - 20 - 50 - 30 - 40 - 10; // remaining height goes to the one flexible child
        AssertRect(new Rect(10, 2000 - 75 - (30 + flexible), 280, 30 + flexible), b.WorldRect);
        // The children fill the group exactly, so c ends on its bottom edge at 2000 - 400 = 1600.
        AssertRect(new Rect(10, 1600, 280, 40), c.WorldRect);
    }

    [Fact]
    public void A_horizontal_group_shares_width_by_min_preferred_and_flexible_sizes()
    {
        var canvas = _host.CreateCanvas();
        var group = canvas.Transform.Child("row")
            .With<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 10;
                g.ChildForceExpandWidth = false;
                g.ChildAlignment = TextAnchor.MiddleCenter;
                // With height control off the group only positions the children vertically, and
                // their height comes from the SizeDelta set below.
                g.ChildControlHeight = false;
            }).RectTransform.Place(Vector2.Zero, new(500, 100));
        var a = Element(group, "a", preferredWidth: 100);
        var b = Element(group, "b", preferredWidth: 50);
        foreach (var r in new[] { a, b })
            r.SizeDelta = r.SizeDelta with { Y = 20 };

        _host.Step();

        // no flexible child: the 160 wide row is centred, children keep their height, centred too
        AssertRect(new Rect(170, 40, 100, 20), a.WorldRect);
        // The row is 100 + 10 + 50 wide and starts at (500 - 160) / 2 = 170, so b starts at 170 +
        // 100 + 10. Vertically, (100 - 20) / 2 = 40.
        AssertRect(new Rect(280, 40, 50, 20), b.WorldRect);

        // not enough room: sizes shrink from preferred towards min
        group.SizeDelta = new(85, 100);
        // An inactive child must not count. If it did, a second gap of 10 would use up the whole
        // spare width and both children would end at their minimum.
        Element(group, "min", preferredWidth: 0).GameObject.SetActive(false);
        a.GetComponent<LayoutElement>()!.MinWidth = 50;
        b.GetComponent<LayoutElement>()!.MinWidth = 15;
        _host.Step();
        // 10 units above the 75 of min sizes, out of the 85 between min and preferred
        Assert.Equal(50 + 50 * 10f / 85, a.Rect.Width, 3);
        // Both children get the same fraction of their own range, about 55.88 and 19.12, which add
        // up to the available 75.
        Assert.Equal(15 + 35 * 10f / 85, b.Rect.Width, 3);
    }

    [Fact]
    public void A_content_size_fitter_grows_with_its_text_and_a_parent_group_follows()
    {
        var canvas = _host.CreateCanvas();
        var column = canvas.Transform.Child("column")
            .With<VerticalLayoutGroup>(g => g.ChildForceExpandHeight = false)
            .With<ContentSizeFitter>(f => f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize)
            .RectTransform.Place(new(0, 1), new(100, 0));
        var label = column.Transform.Child("label").With<Label>(l =>
        {
            l.FontSize = 20;
            l.Text = "one";
        }).GetComponent<Label>()!;

        _host.Step();
        Assert.Equal(24, column.Rect.Height, 3); // one line of 20 × 1.2

        label.Text = "a longer text that wraps"; // 24 chars × 10 = 240 wide in a 100 wide column
        _host.Step();
        // Ten characters fit on a line, so the text breaks into "a longer", "text that" and
        // "wraps".
        Assert.Equal(3, label.GetLayout().Lines.Count);
        // Three lines of 24. The change of text alone has to make the column's layout run again.
        Assert.Equal(72, column.Rect.Height, 3);
    }

    [Theory]
    [InlineData(RatioFitter.AspectMode.FitInParent, 2f, 600, 300)]
    [InlineData(RatioFitter.AspectMode.FitInParent, 0.5f, 300, 600)]
    [InlineData(RatioFitter.AspectMode.EnvelopeParent, 2f, 1200, 600)]
    [InlineData(RatioFitter.AspectMode.WidthControlsHeight, 4f, 100, 25)]
    [InlineData(RatioFitter.AspectMode.HeightControlsWidth, 4f, 200, 50)]
    public void An_aspect_ratio_fitter_keeps_the_ratio(RatioFitter.AspectMode mode, float ratio, float width, float height)
    {
        var canvas = _host.CreateCanvas();
        var parent = canvas.Transform.Child("parent").RectTransform.Place(Vector2.Zero, new(600, 600));
        var rect = parent.Transform.Child("fitted").RectTransform.Place(Vector2.Zero, new(100, 50), pivot: new(0.5f, 0.5f));
        rect.GameObject.AddComponent<RatioFitter>(f =>
        {
            f.Mode = mode;
            f.AspectRatio = ratio;
        });

        _host.Step();

        // The ratio is width over height. At ratio 2 in the 600 square, fitting keeps the width
        // and halves the height, while enveloping keeps the height and doubles the width. The
        // other two modes start from the subject's own 100 × 50.
        Assert.Equal(new Vector2(width, height), rect.Rect.Size);
        if (mode is RatioFitter.AspectMode.FitInParent or RatioFitter.AspectMode.EnvelopeParent)
            Assert.Equal(new Vector2(300, 300), rect.WorldRect.Center);
    }

    [Theory]
    [InlineData(RatioFitter.AspectMode.FitInParent, -40, 600, 0, 0)]
    [InlineData(RatioFitter.AspectMode.FitInParent, 600, -40, 0, 0)]
    [InlineData(RatioFitter.AspectMode.EnvelopeParent, -40, 600, 1200, 600)]
    [InlineData(RatioFitter.AspectMode.EnvelopeParent, -40, -40, 0, 0)]
    public void An_aspect_ratio_fitter_takes_a_parent_squeezed_below_nothing_as_empty(RatioFitter.AspectMode mode, float parentWidth, float parentHeight, float width, float height)
    {
        var canvas = _host.CreateCanvas();
        // With both anchors on one point the size is the delta itself, so a negative value gives a
        // parent with a negative width or height.
        var parent = canvas.Transform.Child("parent").RectTransform.Place(Vector2.Zero, new(parentWidth, parentHeight));
        var rect = parent.Transform.Child("fitted").RectTransform.Place(Vector2.Zero, new(100, 50), pivot: new(0.5f, 0.5f));
        rect.GameObject.AddComponent<RatioFitter>(f =>
        {
            f.Mode = mode;
            f.AspectRatio = 2f;
        });

        _host.Step();

        // A negative side counts as 0. Fitting into 0 × 600 leaves nothing, but enveloping it
        // still has to cover the height of 600, which at ratio 2 needs a width of 1200.
        Assert.Equal(new Vector2(width, height), rect.Rect.Size);
    }

    [Fact]
    public void Force_rebuild_gives_sizes_at_once_and_an_unchanged_frame_does_no_layout()
    {
        var canvas = _host.CreateCanvas();
        var group = canvas.Transform.Child("g").With<VerticalLayoutGroup>().RectTransform.Place(Vector2.Zero, new(100, 100));
        var child = Element(group, "child", preferredHeight: 10);
        _host.Step();
        // The frame has finished all layout, so the flag that turns true below can only come from
        // the added child.
        Assert.False(_host.Runtime.Layout.HasPendingWork);

        Element(group, "second", preferredHeight: 10);
        Assert.True(_host.Runtime.Layout.HasPendingWork);
        _host.Runtime.Layout.ForceRebuild(group);
        // Forced expansion is on by default here: the 80 units beyond the two preferred heights of
        // 10 are shared, giving 10 + 40 each without a Step.
        Assert.Equal(50, child.Rect.Height, 3);
        Assert.False(_host.Runtime.Layout.HasPendingWork);
    }

    [Fact]
    public void A_resize_reaches_groups_nested_under_stretched_children_and_shown_children_take_their_place()
    {
        var canvas = _host.CreateCanvas();
        var column = canvas.Transform.Child("column").With<VerticalLayoutGroup>(g => g.ChildForceExpandHeight = false)
            .RectTransform.Place(new(0, 1), new(300, 600));
        RectTransform? firstLeft = null, firstRight = null;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var cell = Element(column, $"cell{i}", preferredHeight: 50);
            cells.Add(cell);
            // a stretched panel (no layout component) holding a row that splits its width
            var panel = cell.Transform.Child("panel").RectTransform.Stretch(left: 10, right: 10);
            var row = panel.Transform.Child("row").With<HorizontalLayoutGroup>().RectTransform.Stretch();
            var left = Element(row, "left", preferredWidth: 10);
            var right = Element(row, "right", preferredWidth: 10);
            // Only the first cell's pair is kept, since it stays visible throughout.
            if (i == 0)
                (firstLeft, firstRight) = (left, right);
        }
        cells[1].GameObject.SetActive(false);
        _host.Step();
        Assert.Equal(140, firstLeft!.Rect.Width, 3); // (300 − 20) / 2
        Assert.Equal(2000 - 50, cells[2].WorldRect.YMax, 3); // the hidden cell takes no room

        // The resize and the reappearing cell are both handled by the single Step below. The new
        // width has to pass through the panel, which has no layout component, to reach the row
        // inside it.
        column.SizeDelta = new(200, 600);
        cells[1].GameObject.SetActive(true);
        _host.Step();

        Assert.Equal(90, firstLeft.Rect.Width, 3);
        // The right half starts after the panel's inset of 10 and the left half of (200 - 20) / 2
        // = 90.
        Assert.Equal(10 + 90, firstRight!.WorldRect.X, 3);
        Assert.Equal(2000 - 100, cells[2].WorldRect.YMax, 3);
    }

    /// <summary>
    /// A size left at -1 is treated as not given: in the vertical group test only b passes a
    /// flexible height, and it alone receives the spare room.
    /// </summary>
    private static RectTransform Element(RectTransform parent, string name, float preferredWidth = -1, float preferredHeight = -1, float flexibleHeight = -1) =>
        parent.Transform.Child(name).With<LayoutElement>(e =>
        {
            e.PreferredWidth = preferredWidth;
            e.PreferredHeight = preferredHeight;
            e.FlexibleHeight = flexibleHeight;
        }).RectTransform;

    private static void AssertRect(Rect expected, Rect actual)
    {
        const int digits = 3;
        // Differences are rounded to three decimals, so float error up to about 0.0005 passes, and
        // a failure reports both rectangles in full.
        Assert.True(
            Math.Round(expected.X - actual.X, digits) == 0 && Math.Round(expected.Y - actual.Y, digits) == 0
            && Math.Round(expected.Width - actual.Width, digits) == 0 && Math.Round(expected.Height - actual.Height, digits) == 0,
            $"expected {expected}, got {actual}");
    }
}
