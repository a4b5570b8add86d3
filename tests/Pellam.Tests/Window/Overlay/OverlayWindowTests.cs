/*
 * Draws each overlay panel through the desktop window into a PNG and compares the picture's pixels
 * with where the engine says the card, texts and buttons are. One test builds a bare runtime with
 * a plain green camera and hand-made controllers, then opens one panel at a time on the window's
 * thread. For each panel, Shoot lets it settle, saves the screenshot and has a Picture check it
 * against the live components, so a panel must stay open until its check is done. Problems are
 * gathered as sentences and asserted once at the end, so one run reports on all the panels.
 */
namespace Pellam.Tests.Window.Overlay;

using Engine;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Engine.UI;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.UI;
using Orvane.UI.Alerts;
using Orvane.UI.Popups;
using Orvane.Testing.Window;

/// <summary>
/// The overlay drawn by the real desktop window on a virtual display, with a notch: each alert and
/// a common alert with one and with two buttons, read back from the window's screenshot.
/// </summary>
[Collection(OverlayWindowCollection.Name)]
public sealed class OverlayWindowTests(NotchedPhoneWindow display) : IDisposable
{
    /// <summary>
    /// The camera's background, standing in for a game. The backdrop check computes its expected
    /// colour from it.
    /// </summary>
    private static readonly Color Game = Orvane.UI.Swatch.GreenDark40;
    private readonly Screenshots _pictures = new("overlay-window-");

    public void Dispose() => _pictures.Dispose();

    [Fact]
    public async Task Each_alert_the_work_indicator_and_the_common_alert_with_one_and_two_buttons_draw_their_texts_and_keep_their_buttons_in_the_safe_area()
    {
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);

        // The callback returns its findings, and the assertion waits until the callback has
        // finished.
        var failures = await display.RunAsync(() =>
        {
            var clock = new ManualFrameClock();
            using var runtime = new Runtime(new RuntimeOptions { FontMetrics = display.Window.Fonts, LogSink = display.Log, Clock = clock });
            runtime.Screen.Set(450, 900, 160, new Rect(0, 0, 450, 900 - NotchedPhoneWindow.Notch));
            new GameObject(runtime, "Camera").AddComponent<Camera>(c => c.BackgroundColor = Game);
            var fatal = new FatalErrorController(() => "satoshi", () => "");
            var popups = new PopupsStack();
            var handler = new NoConnectionHandler();
            using var noConnection = new NoConnectionController(handler);
            var works = new WorksInProgress();
            var overlay = new OverlayController(fatal, popups, new NothingOpen(), new NothingOpen(), noConnection, new NothingOpen(), new WorkIndicatorController(works),
                new Orvane.UI.Wizards.WizardController());
            var canvas = OverlayCanvas.Create(runtime, overlay);
            var problems = new List<string>();

            // Steps 60 frames of 1/60 s, so one second of engine time passes on the manual clock
            // without waiting for real time.
            void Settle()
            {
                for (var i = 0; i < 60; i++)
                {
                    clock.Advance(1.0 / 60);
                    runtime.RunFrame();
                }
            }

            // Settling comes first, or the picture could catch an entrance half way. AddRange runs
            // the lazy Check to its end here, while the panel is still open and its rects match
            // the picture.
            void Shoot(string name, Component shown, RectTransform card)
            {
                Settle();
                var path = _pictures.PathOf(name);
                display.Window.DrawAndSave(runtime, path);
                problems.AddRange(new Picture(path, runtime.Screen).Check(name, shown, card));
            }

            var one = new CommonAlertPopupController(popups);
            // The empty second text and null action make the one-button case.
            one.Setup("Name changed", "Your new player name is saved. Other players see it from now on.", "OK", one.ClosePopup, "", null);
            popups.OpenPopup(one);
            // The arguments are evaluated before Shoot steps a frame, so CurrentPopup must already
            // be there when OpenPopup returns.
            Shoot("common-alert-one-button", canvas.PopupsFactory!, canvas.PopupsFactory!.CurrentPopup!.PopupTransform!);
            popups.CloseCurrentPopup();

            var two = new CommonAlertPopupController(popups);
            two.Setup("Sign out?", "You can sign in again at any time with the same account.", "Sign out", two.ClosePopup, "Cancel", two.ClosePopup);
            popups.OpenPopup(two);
            Shoot("common-alert-two-buttons", canvas.PopupsFactory!, canvas.PopupsFactory!.CurrentPopup!.PopupTransform!);
            popups.CloseCurrentPopup();

            // With a delay of 0 the indicator need not use up any of the settling second.
            // OnWorkEnd names the same key, "cooldown", to end this work before the next panel.
            works.OnWorkStart("cooldown", "Next round", showIndicatorDelay: 0, blockInput: true, estimatedCompleteDate: TimeUtility.TimeNow().AddSeconds(30));
            Shoot("work-indicator", canvas.WorkIndicator!, canvas.WorkIndicator!.LabelGroup!.RectTransform);
            works.OnWorkEnd("cooldown");

            noConnection.PendingRequestChanged(true);
            Shoot("no-connection-alert", canvas.NoConnectionPanel!, canvas.NoConnectionPanel!.PanelTransform!);
            noConnection.PendingRequestChanged(false);

            // The fatal error comes last because nothing here dismisses it, and it would otherwise
            // still be open in later pictures.
            fatal.ShowError("Status code: 500 (PUT /v0/rename-vantor-id)");
            Shoot("fatal-error-alert", canvas.FatalErrorPanel!, canvas.FatalErrorPanel!.PanelTransform!);
            return problems;
        });

        Assert.Empty(failures);
    }

    /// <summary>
    /// Fills the overlay's places for controllers this test does not exercise; it answers false to
    /// every back request.
    /// </summary>
    private sealed class NothingOpen : INavigateBack
    {
        public bool RequestNavigateBack() => false;
    }

    /// <summary>A screenshot with the engine's view of what it shows.</summary>
    private sealed class Picture
    {
        private readonly int _width;
        private readonly int _height;
        private readonly byte[] _rgba;
        private readonly Rect _safe;

        public Picture(string path, Engine.Device.Screen screen)
        {
            (_width, _height, _rgba) = ImageCodec.Decode(File.ReadAllBytes(path));
            _safe = screen.SafeArea;
        }

        /// <summary>
        /// Engine coordinates count y up from the bottom, image rows count down from the top: in a
        /// 900-pixel picture yUp 0 reads row 899 and yUp 899 reads row 0. Clamping makes a point
        /// outside the picture read the nearest edge pixel.
        /// </summary>
        private Color At(float x, float yUp)
        {
            var px = Math.Clamp((int)x, 0, _width - 1);
            var py = Math.Clamp(_height - 1 - (int)yUp, 0, _height - 1);
            var i = (py * _width + px) * 4;
            return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f);
        }

        /// <summary>
        /// Each channel must be within the tolerance by itself; alpha is not compared.
        /// </summary>
        private static bool Near(Color a, Color b, float tolerance) =>
            MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

        /// <summary>Pixels inside <paramref name="rect"/> (screen coordinates, y up) close to <paramref name="color"/>.</summary>
        private int Count(Rect rect, Color color, float tolerance) => Count(rect, color, tolerance, out _);

        /// <summary>
        /// Bounds are cut to whole pixels and the upper one is left out: 10.7 to 20.2 covers 10 to
        /// 19. The total is what was visited, so a caller can demand that all of it matches.
        /// </summary>
        private int Count(Rect rect, Color color, float tolerance, out int total)
        {
            var count = 0;
            total = 0;
            for (var y = (int)rect.YMin; y < (int)rect.YMax; y++)
            {
                for (var x = (int)rect.XMin; x < (int)rect.XMax; x++)
                {
                    total++;
                    if (Near(At(x, y), color, tolerance))
                        count++;
                }
            }
            return count;
        }

        public IEnumerable<string> Check(string name, Component shown, RectTransform card)
        {
            // the card's top inset is its bare surface: nothing drawn into it, nothing sticking out of the texts
            var box = card.WorldRect;
            // The work indicator gets a thinner strip. The strip stops 2 pixels below the card's
            // top edge and 14 short of each side: 20 pixels high at depth 22, 4 at depth 6.
            var depth = shown is WorkIndicator ? 6 : 22;
            var inset = new Rect(box.XMin + 14, box.YMax - depth, box.Width - 28, depth - 2);
            // The tolerance allows a channel to be one 8-bit step off, but not two.
            var bare = Count(inset, Orvane.UI.Swatch.Black80, 1.5f / 255f, out var all);
            if (bare != all)
                yield return $"{name}: {all - bare} pixels of the card's top inset are not its surface";
            if ((_width, _height) != (450, 900))
                yield return $"{name}: the picture is {_width} × {_height}";
            // the backdrop dims the game, the notch included
            var dimmed = Game * new Color(0.4f, 0.4f, 0.4f, 1f);
            // The last two points lie above y 780, inside the notch, so a backdrop that covered
            // only the safe area would fail here.
            foreach (var (x, y) in new[] { (4f, 4f), (446f, 896f), (225f, 890f) })
                if (!Near(At(x, y), dimmed, 0.04f))
                    yield return $"{name}: the backdrop at ({x}, {y}) is {At(x, y)}, not the dimmed game {dimmed}";

            foreach (var label in shown.GameObject.GetComponentsInChildren<Label>())
            {
                if (label.PlainText.Length == 0)
                    continue;
                var rect = label.RectTransform.WorldRect;
                // a see-through text colour shows over the card's surface
                var ink = label.Color.A < 1 ? Color.Lerp(Orvane.UI.Swatch.Black80, label.Color with { A = 1 }, label.Color.A) : label.Color;
                var inked = Count(rect, ink, 0.2f);
                // The least ink grows with the text, in integer arithmetic: "OK" needs 20 / 4 + 10
                // = 15 pixels, "Sign out?" needs 90 / 4 + 10 = 32.
                if (inked < 10 * label.PlainText.Trim().Length / 4 + 10)
                    yield return $"{name}: '{label.PlainText}' shows only {inked} pixels of its colour";
                if (rect.YMax > _safe.YMax || rect.YMin < _safe.YMin)
                    yield return $"{name}: '{label.PlainText}' leaves the safe area";
            }

            var buttons = shown.GameObject.GetComponentsInChildren<Button>();
            // Only the work indicator may come without a button.
            if (buttons.Count == 0 && shown is not WorkIndicator)
                yield return $"{name}: no button shows";
            foreach (var button in buttons)
            {
                var rect = button.RectTransform.WorldRect;
                if (rect.XMin < _safe.XMin || rect.XMax > _safe.XMax || rect.YMin < _safe.YMin || rect.YMax > _safe.YMax)
                    yield return $"{name}: the button {button.Name} at {rect} leaves the safe area {_safe}";
                var fill = button.GetComponent<Image>()!.Color;
                // a see-through fill shows over the card's surface
                var expected = fill.A < 1 ? Color.Lerp(Orvane.UI.Swatch.Black80, fill with { A = 1 }, fill.A) : fill;
                // One pixel, 28 in from the left edge at mid-height, stands for the whole fill;
                // 0.04 lets each channel differ by about 10 of 255 steps.
                var sample = At(rect.XMin + 28, rect.Center.Y);
                if (!Near(sample, expected, 0.04f))
                    yield return $"{name}: the button {button.Name} is {sample} at its left end, not {expected}";
            }
        }
    }
}
