/*
 * Plays short text scripts of taps, keys, drags, wheel turns, awaits and shots on a headless host,
 * and checks what the UI and the input state make of them. For each frame from 0 upwards, Apply
 * feeds in the script's input and then Step runs the frame. Scripts and the button helpers measure
 * y down from the top of the 900-pixel screen, while the engine's pointer has y up, so Apply is
 * given the height to convert with. The button helpers hand back a counter of clicks for the tests
 * to compare.
 */
using System.Numerics;
using Engine.Inputs;
using Engine.Raylib.Inputs;
using Engine.UI;
using Testing.Headless;

namespace Engine.Raylib.Tests;

public sealed class InputScriptTests : IDisposable
{
    private const int Height = 900;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no canvas, focus or pointer state
    /// carries over from one test to the next.
    /// </summary>
    private readonly HeadlessHost _host = new(450, Height, 160);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Apply must come before Step, or the frame would run without the input due on it. The
    /// callback runs after Step, while that frame's input can still be read. This overload of Apply
    /// gets only the input, which is enough for scripts that do not look for labels.
    /// </summary>
    private void Play(InputScript script, int frames, Action<int>? afterFrame = null)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            script.Apply(frame, _host.Runtime.Input, Height);
            _host.Step();
            afterFrame?.Invoke(frame);
        }
    }

    private (Button Button, Func<int> Clicks) ButtonAt(Vector2 topLeft, Vector2 size)
    {
        var canvas = _host.CreateCanvas();
        var go = canvas.Transform.Child("Button").With<Image>().With<Button>();
        // Anchor and pivot are both the top left corner, so the position is the offset from there;
        // y is negated because the canvas has y up. A top left of (100, 700) becomes (100, -700).
        go.RectTransform.Place(new Vector2(0, 1), size, new Vector2(topLeft.X, -topLeft.Y), new Vector2(0, 1));
        var clicks = 0;
        var button = go.GetComponent<Button>()!;
        button.OnClick.AddListener(() => clicks++);
        // The counter is returned as a function because the local it captures goes on changing
        // after this method returns.
        return (button, () => clicks);
    }

    [Fact]
    public void A_tap_at_screenshot_coordinates_clicks_the_button_drawn_there_once()
    {
        // Covers x 100 to 220 and y 700 to 740, so the tap at (160, 650) passes 50 pixels above it
        // and the one at (160, 720) hits its centre.
        var (_, clicks) = ButtonAt(new Vector2(100, 700), new Vector2(120, 40));
        var script = InputScript.Parse("""
            # the first misses (above the button), the second hits it
            3 tap 160 650
            8 tap 160 720
            """);

        Play(script, 14);

        Assert.Equal(1, clicks());
        // A tap takes three frames, so the one that starts at 8 ends at 10.
        Assert.Equal(10, script.LastFrame);
    }

    [Fact]
    public void Keys_and_text_reach_the_focused_field_and_the_back_key_the_game()
    {
        var canvas = _host.CreateCanvas();
        var go = canvas.Transform.Child("Field").With<Image>();
        go.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 40), new Vector2(10, -10), new Vector2(0, 1));
        var text = go.Transform.Child("Text").With<Label>().GetComponent<Label>()!;
        var field = go.AddComponent<InputField>(f => f.TextComponent = text);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        var backFrames = new List<int>();
        // The tap at (50, 30) falls inside the field, which spans 10 to 310 across and 10 to 50
        // down, and focuses it for the typing that follows. Backspace then takes off only the ñ,
        // and Return submits what is left, with its trailing space.
        var script = InputScript.Parse("""
            1 tap 50 30
            4 text ação ñ
            5 key Backspace
            6 key Return
            8 key Escape
            """);

        Play(script, 11, frame =>
        {
            if (_host.Runtime.Input.BackKeyDown)
                backFrames.Add(frame);
        });

        Assert.Equal(["ação "], submitted);
        // The list holds one entry per frame with the key down, so this also shows that the press
        // lasts a single frame.
        Assert.Equal([8], backFrames);
    }

    [Fact]
    public void A_drag_moves_the_pointer_in_steps_and_a_wheel_scrolls()
    {
        var positions = new List<Vector2>();
        var wheel = Vector2.Zero;
        // Four steps cover (40, 80), so the pointer moves by (10, 20) a frame: (20, 40) at frame 2
        // and the end at frame 4. With y up from 900 these read as 860 and 820.
        var script = InputScript.Parse("""
            0 drag 0 0 40 80 4
            7 wheel 10 10 -2
            """);

        Play(script, 8, _ =>
        {
            positions.Add(_host.Runtime.Input.PointerPosition);
            // Summed over the frames, so a wheel turn delivered on more than one of them would
            // come out larger than -2.
            wheel += _host.Runtime.Input.ScrollDelta;
        });

        Assert.Equal(new Vector2(0, Height), positions[0]);
        Assert.Equal(new Vector2(20, Height - 40), positions[2]);
        Assert.Equal(new Vector2(40, Height - 80), positions[4]);
        Assert.False(_host.Runtime.Input.GetPointer());
        Assert.Equal(new Vector2(0, -2), wheel);
    }

    [Fact]
    public void An_await_holds_the_script_until_the_label_shows_and_later_steps_come_that_much_later()
    {
        var (button, clicks) = ButtonAt(new Vector2(100, 700), new Vector2(120, 40));
        button.GameObject.SetActive(false);
        var label = button.GameObject.Transform.Child("Text").With<Label>(l => l.Text = "Go on").GetComponent<Label>()!;
        var script = InputScript.Parse("""
            2 await Go on
            4 tap 160 720
            """);
        var pressedAt = -1;

        for (var frame = 0; frame < 20; frame++)
        {
            // Switched on before Apply, so the await finds the label on frame 10 itself and frame
            // 9 is the last one held.
            if (frame == 10)
                button.GameObject.SetActive(true);
            script.Apply(frame, _host.Runtime, Height);
            // Read between Apply and Step: the label is reported only while the script is waiting
            // for it, and is null before and after.
            Assert.Equal(frame is >= 2 and < 10 ? "Go on" : null, script.AwaitedLabel);
            _host.Step();
            // Keeps only the first frame with the pointer down, as a tap holds it for longer than
            // one.
            if (pressedAt < 0 && _host.Runtime.Input.GetPointer())
                pressedAt = frame;
        }

        // held from frame 2 to 9: the tap due at 4 comes at 12
        Assert.Equal(12, pressedAt);
        Assert.Equal(1, clicks());
        Assert.Equal("Go on", label.PlainText);
    }

    /// <summary>
    /// Like ButtonAt, but on a parent the caller chooses and with a child label, which is what
    /// 'tapon' and 'await' search for. The size is fixed at 120 × 40.
    /// </summary>
    private (Button Button, Func<int> Clicks) LabelledButtonAt(Transform parent, Vector2 topLeft, string words)
    {
        var go = parent.Child(words + "Button").With<Image>().With<Button>();
        go.RectTransform.Place(new Vector2(0, 1), new Vector2(120, 40), new Vector2(topLeft.X, -topLeft.Y), new Vector2(0, 1));
        go.Transform.Child("Label").With<Label>(l => l.Text = words);
        var clicks = 0;
        var button = go.GetComponent<Button>()!;
        button.OnClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }

    /// <summary>
    /// Hands Apply the whole runtime instead of its input alone, as scripts that name labels have
    /// to search the UI. The callback runs before Apply, so a change it makes counts on that same
    /// frame.
    /// </summary>
    private void PlayOnEngine(InputScript script, int frames, Action<int>? beforeFrame = null)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            beforeFrame?.Invoke(frame);
            script.Apply(frame, _host.Runtime, Height);
            _host.Step();
        }
    }

    [Fact]
    public void A_tap_on_words_presses_the_topmost_button_that_can_act_and_not_those_it_covers_or_turned_off()
    {
        var canvas = _host.CreateCanvas();
        // the game's button lies under the popup's backdrop; the popup's own is drawn above it
        var (_, below) = LabelledButtonAt(canvas.Transform, new Vector2(100, 400), "OK");
        var popup = _host.CreateCanvas("Popup", sortingOrder: 10);
        var backdrop = popup.Transform.Child("Backdrop").With<Image>();
        backdrop.RectTransform.Stretch();
        var (_, above) = LabelledButtonAt(popup.Transform, new Vector2(100, 600), "OK");
        var (off, offClicks) = LabelledButtonAt(popup.Transform, new Vector2(100, 700), "OK");
        // Turned off on the button itself; the next one is turned off through a CanvasGroup above
        // it. Both must be passed over although nothing covers them.
        off.Interactable = false;
        var (_, muted) = LabelledButtonAt(popup.Transform.Child("Muted").With<CanvasGroup>(g => g.Interactable = false).Transform, new Vector2(100, 800), "OK");
        var script = InputScript.Parse("3 tapon OK");

        PlayOnEngine(script, 8);

        Assert.Null(script.Failure);
        // Four buttons read "OK", and only the uncovered, interactable one on the popup gets the
        // click.
        Assert.Equal((0, 1, 0, 0), (below(), above(), offClicks(), muted()));
    }

    [Fact]
    public void A_tap_on_words_nothing_shows_fails_the_script_naming_them_and_plays_nothing_more()
    {
        var canvas = _host.CreateCanvas();
        var (hidden, _) = LabelledButtonAt(canvas.Transform, new Vector2(100, 400), "Later");
        hidden.GameObject.SetActive(false);
        // Spans y 500 to 540, wholly under the backdrop that reaches down to 600, so it is active
        // and interactable but cannot be reached.
        var (_, covered) = LabelledButtonAt(canvas.Transform, new Vector2(100, 500), "Later");
        var popup = _host.CreateCanvas("Popup", sortingOrder: 10);
        // over the upper two thirds only
        popup.Transform.Child("Backdrop").With<Image>().RectTransform.Place(new Vector2(0, 1), new Vector2(450, 600), Vector2.Zero, new Vector2(0, 1));
        // Lies below the backdrop's edge at 600, so the tap at frame 5 would click it if the
        // script went on. Its count of 0 shows that the failure stopped the script.
        var (_, clicks) = ButtonAt(new Vector2(100, 700), new Vector2(120, 40));
        var script = InputScript.Parse("""
            2 tapon Later
            5 tap 160 720
            """);

        PlayOnEngine(script, 10);

        Assert.Equal("line 1: no active, interactable element shows \"Later\"", script.Failure);
        Assert.Equal((0, 0), (covered(), clicks()));
    }

    [Fact]
    public void Pictures_are_named_for_their_frame_after_the_frames_an_await_held()
    {
        var canvas = _host.CreateCanvas();
        var (button, clicks) = LabelledButtonAt(canvas.Transform, new Vector2(100, 400), "Go on");
        button.GameObject.SetActive(false);
        // The await holds frames 2 to 9, eight in all, so later steps move by 8: the tap on words
        // from 3 to 11 and the shots from 6 to 14. The first shot comes before the await and stays
        // at 1.
        var script = InputScript.Parse("""
            1 shot before
            2 await Go on
            3 tapon Go on
            6 shot after
            6 shot after-again
            """);
        var named = new List<(int Frame, string Name)>();

        for (var frame = 0; frame < 20; frame++)
        {
            if (frame == 10)
                button.GameObject.SetActive(true);
            script.Apply(frame, _host.Runtime, Height);
            // ShotsDue belongs to the frame just applied, so it is collected on each pass. Two
            // shots on one frame are both kept, in script order.
            named.AddRange(script.ShotsDue.Select(n => (frame, n)));
            _host.Step();
        }

        Assert.True(script.TakesShots);
        // held from frame 2 to 9
        Assert.Equal([(1, "before"), (14, "after"), (14, "after-again")], named);
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData("5 tapon", "line 1: 'tapon' needs the words of a label")]
    [InlineData("5 tapon Go\n6 await Done", "line 2: the await at frame 6 falls inside the step of line 1")]
    [InlineData("5 shot", "line 1: 'shot' takes 1 argument(s)")]
    [InlineData("5 shot ../up", "line 1: 'shot' needs a picture name")]
    [InlineData("5 shot .hidden", "line 1: 'shot' needs a picture name")]
    [InlineData("5 shot a/b", "line 1: 'shot' needs a picture name")]
    [InlineData("5 await", "line 1: 'await' needs the words of a label")]
    [InlineData("5 await A\n5 await B", "line 2: frame 5 already awaits a label")]
    [InlineData("5 tap 1 2\n7 await A", "line 2: the await at frame 7 falls inside the step of line 1")]
    [InlineData("tap 1 2", "line 1: expected a frame number")]
    [InlineData("5 tap 1", "line 1: 'tap' takes 2 argument(s)")]
    [InlineData("\n\n5 tap x 2", "line 3: argument 1 must be a number")]
    [InlineData("5 key Hyper", "line 1: unknown key 'Hyper'")]
    [InlineData("5 jump", "line 1: unknown command 'jump'")]
    [InlineData("5 text", "line 1: 'text' needs something to type")]
    [InlineData("5 drag 0 0 1 1 0", "line 1: a drag takes at least one frame")]
    public void A_malformed_line_is_refused_with_its_number(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(expected, e.Message);
    }
}
