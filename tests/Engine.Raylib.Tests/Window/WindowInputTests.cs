/*
 * Posts pointer, wheel and key events to the display and checks what the engine's input, a button
 * and a text field make of them. Everything runs in one delegate on the window's thread, which
 * takes turns between posting an event and stepping frames until its effect shows. The outcomes
 * are gathered in one tuple and asserted after the delegate returns, so a failure shows how far
 * the whole sequence got.
 */
using System.Numerics;
using Engine.UI;
using Image = Engine.UI.Image;
using Testing.Window;

namespace Engine.Raylib.Tests.Window;

/// <summary>
/// Mouse and keyboard events made on the display reach the engine through the window: pointer in
/// logical pixels (y up), clicks, wheel, typed text and the back key. The only test that drives the
/// shared window with a runtime of its own.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(VirtualWindow display)
{
    /// <summary>
    /// The most frames one wait may take, so an event that never arrives gives a false result
    /// instead of a hang.
    /// </summary>
    private const int FrameBudget = 180;

    [Fact]
    public async Task Events_of_the_window_system_reach_the_engine_in_logical_pixels()
    {
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);
        using var fake = FakeInput.Open(display.DisplayName, out var whyNot);
        if (fake is null)
            Assert.Skip(whyNot!);

        var result = await display.RunAsync(() =>
        {
            var window = display.Window;
            using var runtime = new Runtime(new RuntimeOptions { FontMetrics = window.Fonts, LogSink = display.Log, Clipboard = window.Clipboard });
            var canvas = new GameObject(runtime, "Canvas").AddComponent<Canvas>();
            var clicks = 0;
            var button = canvas.Transform.Child("Button").With<Image>().With<Button>();
            // Anchored and pivoted at the top left, the button covers x 100 to 220 and 700 to 740
            // down from the top, so its centre is the point (160, 720) used below.
            button.RectTransform.Place(new Vector2(0, 1), new Vector2(120, 40), new Vector2(100, -700), new Vector2(0, 1));
            button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
            var fieldObject = canvas.Transform.Child("Field").With<Image>();
            // Covers x 10 to 310 and 10 to 50 down from the top, which holds the later click at
            // (100, 30).
            fieldObject.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 40), new Vector2(10, -10), new Vector2(0, 1));
            var text = fieldObject.Transform.Child("Text").With<Label>().GetComponent<Label>()!;
            var field = fieldObject.AddComponent<InputField>(f => f.TextComponent = text);
            var submitted = new List<string>();
            field.OnSubmit.AddListener(submitted.Add);
            window.Step(runtime);

            var origin = window.DesktopPosition;
            var box = window.Letterbox;
            // Turns a logical point, measured from the top, into desktop pixels: scale first, then
            // add the letterbox offset and the window's position. With scale 0.5 and no offsets,
            // (160, 720) becomes (80, 360).
            void MoveTo(float x, float yFromTop) => fake.MoveTo(
                (int)(origin.X + box.OffsetX + x * box.Scale), (int)(origin.Y + box.OffsetY + yFromTop * box.Scale));
            // Steps before it tests, so at least one frame passes, and the condition runs once a
            // frame, which the summing wheel condition relies on.
            bool Until(Func<bool> condition)
            {
                for (var i = 0; i < FrameBudget; i++)
                {
                    window.Step(runtime);
                    if (condition())
                        return true;
                }
                return false;
            }

            MoveTo(160, 720);
            // The engine counts y upwards in a picture 900 high, so 720 from the top is 180. The
            // tolerance absorbs the cut to whole desktop pixels.
            var moved = Until(() => Vector2.Distance(runtime.Input.PointerPosition, new Vector2(160, 900 - 720)) < 1.5f);
            fake.Button(1, down: true);
            // Waits for the press to be seen before releasing, so that the held state is observed
            // in a frame of its own.
            var pressed = Until(runtime.Input.GetPointer);
            fake.Button(1, down: false);
            var clicked = Until(() => clicks == 1);

            var scrolled = 0f;
            // On X, button 4 is the wheel turned up, and one press and release is one notch.
            fake.Button(4, down: true);
            fake.Button(4, down: false);
            Until(() => (scrolled += runtime.Input.ScrollDelta.Y) > 0);

            MoveTo(100, 30);
            fake.Button(1, down: true);
            Until(runtime.Input.GetPointer);
            fake.Button(1, down: false);
            var focused = Until(() => field.IsFocused);
            // pressed and released at once: both arrive between two frames
            fake.Key('a', down: true);
            fake.Key('a', down: false);
            var typed = Until(() => field.Text == "a");
            fake.Return(down: true);
            fake.Return(down: false);
            Until(() => submitted.Count > 0);
            // Press and release were both posted before the wait, so the key must not still count
            // as held once the text was submitted.
            var returnReleased = !runtime.Input.GetKey(Engine.Inputs.KeyCode.Return);

            fake.Escape(down: true);
            var back = Until(() => runtime.Input.BackKeyDown);
            fake.Escape(down: false);
            // Lets the Escape release be consumed before the runtime goes, as the window is shared
            // with other tests.
            Until(() => !runtime.Input.GetKey(Engine.Inputs.KeyCode.Escape));
            return (moved, pressed, clicked, clicks, scrolled > 0, focused, typed, string.Join("|", submitted), returnReleased, back);
        });

        Assert.Equal((true, true, true, 1, true, true, true, "a", true, true), result);
        // The sink belongs to the shared fixture, so an exception logged there by an earlier test
        // would fail this one too.
        Assert.Empty(display.Log.Exceptions);
    }
}
