/*
 * Exercises taps, drags, keys and the wheel against UI widgets in a headless host with a screen of
 * 1000 by 2000, whose centre is (500, 1000) with y counting up. Each test builds a canvas, sends
 * input through the host, which also steps the frames, and then looks at the widgets. Buttons from
 * the shared helper write their name to one click list, so that list shows which buttons acted and
 * in what order. Host and list are new for each test.
 */
using System.Numerics;
using Engine.Inputs;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Testing.Headless;

namespace Engine.Tests;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new(1000, 2000, 160);
    private readonly List<string> _clicks = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Places the button by its centre, relative to the centre of its parent. Its recording
    /// listener is added first, so the name comes before whatever later listeners of the same
    /// button add.
    /// </summary>
    private Button MakeButton(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        var go = parent.Child(name).With<Image>();
        go.RectTransform.Place(new(0.5f, 0.5f), size, position, new(0.5f, 0.5f));
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    [Fact]
    public void A_tap_reaches_only_the_top_most_target()
    {
        var canvas = _host.CreateCanvas();
        // Around the centre, "below" covers x 300 to 700, "above" 450 to 550 and "modal" 475 to
        // 525. The later sibling wins within a canvas, and the higher sorting order wins between
        // canvases.
        var below = MakeButton(canvas.Transform, "below", new(400, 400));
        MakeButton(canvas.Transform, "above", new(100, 100));
        var overlay = _host.CreateCanvas("overlay", sortingOrder: 5);
        var modal = MakeButton(overlay.Transform, "modal", new(50, 50));

        _host.Tap(modal);
        _host.TapAt(new(500 + 40, 1000)); // inside "above" (100 wide), outside "modal"
        _host.TapAt(new(500 + 150, 1000)); // only "below"
        _host.TapAt(new(10, 10)); // nothing

        Assert.Equal(["modal", "above", "below"], _clicks);
        // x 650 is over "below" alone; the raycast gives the object without clicking it.
        Assert.Same(below.GameObject, _host.Runtime.EventSystem.Raycast(new(650, 1000)));
    }

    [Theory]
    [InlineData(true, true, new[] { "panel" })] // a blocking, interactable group: the tap acts
    [InlineData(false, true, new[] { "back" })] // not blocking: the pointer passes through
    [InlineData(true, false, new string[0])] // not interactable: the tap is swallowed, nothing acts
    public void Alpha_groups_decide_whether_a_tap_acts_passes_or_is_swallowed(bool blocksRaycasts, bool interactable, string[] expected)
    {
        var canvas = _host.CreateCanvas();
        MakeButton(canvas.Transform, "back", new(400, 400));
        var panel = MakeButton(canvas.Transform, "panel", new(200, 200));
        panel.GameObject.AddComponent<CanvasGroup>(g =>
        {
            g.BlocksRaycasts = blocksRaycasts;
            g.Interactable = interactable;
            // Alpha is the same in each row and must have no say in where the tap goes.
            g.Alpha = 0.5f;
        });

        // Both buttons share one centre, so this tap lands where "panel" covers "back", and the
        // recorded name tells which of them got it.
        _host.Tap(panel);

        Assert.Equal(expected, _clicks);
        Assert.Equal(0.5f, CanvasGroup.GroupAlpha(panel.Transform));
    }

    [Fact]
    public void A_group_that_ignores_its_parents_restores_input_below_a_non_blocking_one()
    {
        var canvas = _host.CreateCanvas();
        var outer = canvas.Transform.Child("outer").With<CanvasGroup>(g =>
        {
            g.BlocksRaycasts = false;
            g.Alpha = 0.5f;
        });
        outer.RectTransform.Stretch();
        var inner = MakeButton(outer.Transform, "inner", new(100, 100));
        inner.GameObject.AddComponent<CanvasGroup>(g =>
        {
            // Cuts the chain to the outer group for everything it would pass on, its refusal to
            // block as well as its alpha.
            g.IgnoreParentGroups = true;
            g.Alpha = 0.8f;
        });

        _host.Tap(inner);

        Assert.Equal(["inner"], _clicks);
        // With the parent counted in, this would be 0.5 * 0.8 = 0.4.
        Assert.Equal(0.8f, CanvasGroup.GroupAlpha(inner.Transform));
    }

    [Fact]
    public void A_mask_clips_the_pointer_to_its_rectangle()
    {
        var canvas = _host.CreateCanvas();
        var viewport = canvas.Transform.Child("viewport").With<Image>().With<Mask>();
        viewport.RectTransform.Place(new(0.5f, 0.5f), new(100, 100), pivot: new(0.5f, 0.5f));
        // The button spans x 300 to 700, but the mask around it only 450 to 550, so 650 hits the
        // button's rectangle and is still clipped away.
        MakeButton(viewport.Transform, "wide", new(400, 50));

        _host.TapAt(new(500 + 150, 1000)); // on the button but outside the mask
        _host.TapAt(new(500 + 20, 1000));

        Assert.Equal(["wide"], _clicks);
    }

    [Fact]
    public void A_release_away_from_the_pressed_button_is_no_click_and_inactive_buttons_take_no_taps()
    {
        var canvas = _host.CreateCanvas();
        var a = MakeButton(canvas.Transform, "a", new(100, 100), new(-200, 0));
        var b = MakeButton(canvas.Transform, "b", new(100, 100), new(200, 0));
        // Press at x 300 and release at x 700 are both queued before one step, so the two ends of
        // the gesture are told apart by position even within a single frame.
        _host.Runtime.Input.PushPointerDown(_host.ScreenCenterOf(a.GameObject));
        _host.Runtime.Input.PushPointerUp(_host.ScreenCenterOf(b.GameObject));
        _host.Step();
        b.Interactable = false;
        // The tap is aimed at the middle of the button, so only its Interactable flag can stop the
        // click.
        _host.Tap(b);
        a.GameObject.SetActive(false);
        _host.Tap(a);

        Assert.Empty(_clicks);
        // The tint's alpha is 128 / 255, which a button takes on when it is not interactable.
        Assert.Equal(0.5019608f, b.CurrentTint.A, 4);
    }

    [Fact]
    public void Destroying_widgets_from_a_click_handler_is_safe()
    {
        var canvas = _host.CreateCanvas();
        var button = MakeButton(canvas.Transform, "close", new(100, 100));
        // Runs as the second of three listeners and destroys the canvas that holds the button,
        // while the button's own event is still being raised.
        button.OnClick.AddListener(() => Engine.EngineObject.Destroy(canvas.GameObject));
        button.OnClick.AddListener(() => _clicks.Add("second listener"));

        _host.Tap(button);
        // Aims at a button that is already destroyed; it must neither throw nor add a click.
        _host.Tap(button);

        // The last listener still ran after the destruction, and each entry stands once, so the
        // second tap did nothing.
        Assert.Equal(["close", "second listener"], _clicks);
        Assert.True(button.IsDestroyed);
        Assert.Empty(_host.Log.Exceptions);
    }

    [Fact]
    public void The_host_finds_a_button_by_its_label_and_taps_it_where_it_is_drawn()
    {
        // A scale other than 1 makes the tap miss if the host mixes up canvas units and screen
        // pixels.
        var canvas = _host.CreateCanvas(scaleFactor: 3);
        var row = canvas.Transform.Child("row").With<HorizontalLayoutGroup>();
        row.RectTransform.Place(new(0.5f, 0.5f), new(300, 50), pivot: new(0.5f, 0.5f));
        foreach (var caption in new[] { "Cancel", "Delete" })
        {
            var button = MakeButton(row.Transform, caption, new(10, 10));
            // The tags are markup in the label's text; the search below has to match the caption
            // without them.
            button.Transform.Child("caption").With<Label>(l => l.Text = $"<b>{caption}</b>");
        }
        // The layout group sets the final positions during a step, so the buttons must be laid out
        // before one is tapped.
        _host.Step();

        _host.Tap(_host.FindButtonLabelled("Delete"));

        Assert.Equal(["Delete"], _clicks);
        // Searching by label gives the label's own object, while the button search gives the
        // button above it.
        Assert.Equal("caption", _host.FindByLabel("Cancel").Name);
        // An unknown caption throws instead of giving null, so a test cannot tap nothing by
        // mistake.
        Assert.Throws<InvalidOperationException>(() => _host.FindButtonLabelled("Retry"));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_other_listeners_still_run()
    {
        var canvas = _host.CreateCanvas();
        var button = MakeButton(canvas.Transform, "b", new(100, 100));
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.OnClick.AddListener(() => _clicks.Add("after"));

        _host.Tap(button);

        // "b" comes from the listener before the throwing one and "after" from the one behind it.
        Assert.Equal(["b", "after"], _clicks);
        Assert.Contains("listener failed", Assert.Single(_host.Log.Exceptions).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_input_field_takes_typing_while_focused_and_ends_its_edit_once()
    {
        var canvas = _host.CreateCanvas();
        var go = canvas.Transform.Child("field").With<Image>();
        go.RectTransform.Place(new(0.5f, 0.5f), new(300, 60), pivot: new(0.5f, 0.5f));
        var label = go.Transform.Child("text").With<Label>().GetComponent<Label>()!;
        var field = go.AddComponent<InputField>(f =>
        {
            f.CharacterLimit = 8;
        });
        field.TextComponent = label;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // The field has no focus yet, so this text is dropped and raises no change.
        _host.Type("ignored");
        _host.Tap(field);
        // The control character in the middle is filtered out, and the rest arrives as the single
        // change "abc".
        _host.Type("ab\u0007c");
        _host.PressKey(KeyCode.Backspace);
        _host.Clipboard.SetText("lnbc1xyz-long");
        // After the backspace the field holds "ab", so the limit of 8 leaves room for 6
        // characters, and the paste is cut to "lnbc1x".
        _host.PressKey(KeyCode.V, control: true);
        // Escape ends the edit but keeps the text; it does not go back to the earlier value.
        _host.PressKey(KeyCode.Escape);

        Assert.False(field.IsFocused);
        Assert.False(_host.Runtime.Input.BackKeyDown); // the edit took the back key
        Assert.Equal("ablnbc1x", field.Text);
        Assert.Equal("ablnbc1x", label.Text);
        Assert.Equal(["abc", "ab", "ablnbc1x"], changes);
        Assert.Equal(["ablnbc1x"], ends);

        // With no edit left to end, the same key now counts as the back key.
        _host.PressKey(KeyCode.Escape);
        Assert.True(_host.Runtime.Input.BackKeyDown);
    }

    [Fact]
    public void Tapping_elsewhere_ends_the_edit()
    {
        var canvas = _host.CreateCanvas();
        var go = canvas.Transform.Child("field").With<Image>();
        go.RectTransform.Place(new(0.5f, 0.5f), new(300, 60), pivot: new(0.5f, 0.5f));
        var field = go.AddComponent<InputField>();
        var ends = 0;
        field.OnEndEdit.AddListener(_ => ends++);

        _host.Tap(field);
        Assert.True(field.IsFocused);
        // A corner far outside the field, which is 300 by 60 around the centre; a tap on empty
        // space has to end the edit as well.
        _host.TapAt(new(5, 5));
        Assert.False(field.IsFocused);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_springs_back_and_never_clicks_the_button_under_the_finger()
    {
        var canvas = _host.CreateCanvas();
        var scroll = canvas.Transform.Child("scroll").With<Image>().With<Mask>().With<ScrollRect>(s => s.Horizontal = false);
        scroll.RectTransform.Place(new(0.5f, 0.5f), new(400, 400), pivot: new(0.5f, 0.5f));
        var content = scroll.Transform.Child("content").RectTransform;
        // Tied to the top edge and as wide as the viewport. At 1000 high in a viewport of 400, the
        // content can scroll from Y 0 at the top to 600 at the end, with Y growing as it moves up.
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 1000);
        var rect = scroll.GetComponent<ScrollRect>()!;
        rect.Content = content;
        var cell = MakeButton(content, "cell", new(300, 100));
        // Replaces the helper's centred placement: the cell hangs 50 to 150 below the top of the
        // content, inside the viewport from the start.
        cell.RectTransform.Place(new(0.5f, 1), new(300, 100), new(0, -50), new(0.5f, 1));
        var positions = new List<Vector2>();
        rect.OnValueChanged.AddListener(positions.Add);
        // Lays everything out before the cell's place on the screen is read.
        _host.Step();

        var start = _host.ScreenCenterOf(cell.GameObject);
        // Starts on the button and pulls up by 300; the movement has to turn the press into a
        // scroll, so the release is no click.
        _host.Drag(start, start + new Vector2(0, 300));
        _host.StepSeconds(2);

        Assert.Empty(_clicks);
        Assert.InRange(content.AnchoredPosition.Y, 200, 600.01f); // moved up by the drag, glided on by inertia, stopped at the end
        Assert.NotEmpty(positions);

        // pulled past the top: elastic resistance, then back to the start
        rect.VerticalNormalizedPosition = 1;
        _host.Step();
        var top = _host.ScreenCenterOf(cell.GameObject);
        _host.Drag(top, top - new Vector2(0, 200));
        // Pulled down 200 from the top, the content follows by less than the finger moved, so Y
        // stays above -200.
        Assert.InRange(content.AnchoredPosition.Y, -199, -1);
        _host.StepSeconds(2);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(1, rect.VerticalNormalizedPosition, 3);

        // the wheel scrolls the content down the list
        _host.Runtime.Input.PushWheel(top, new(0, -2));
        _host.StepSeconds(1);
        // Two notches down move the content by 60, thus 30 a notch, and leave it there since that
        // is within the range.
        Assert.Equal(60, content.AnchoredPosition.Y, 1);
    }
}
