/*
 * Exercises the canvas that hosts the overlay's layers: that it stays single across scene loads,
 * and that what it draws stays inside a reduced safe area. The harness creates the canvas in its
 * constructor, and the tests then open layers through the controllers, step frames and read world
 * rectangles or object state back. Duplicate binding is detected by its effects, an extra popup
 * view or a backdrop that fades too fast.
 */
namespace Orvane.Tests.UI.Overlay;

using Engine.Mathematics;
using Orvane.Tests.Core;
using Orvane.UI;
using Orvane.UI.Popups;

/// <summary>The overlay's one canvas: it survives scene loads, a later copy removes itself, and its layers keep to the safe area.</summary>
public sealed class OverlayCanvasTests : IDisposable
{
    /// <summary>
    /// The safe area is 450 wide and 780 high on a 900-high screen, so 120 pixels are left out for
    /// the notch in both layout tests.
    /// </summary>
    private readonly OverlayHarness _overlay = new(safeArea: new Rect(0, 0, OverlayHarness.Width, OverlayHarness.Height - 120));

    public void Dispose() => _overlay.Dispose();

    [Fact]
    public void A_scene_that_brings_a_second_canvas_loses_it_and_the_first_stays_bound_once_across_scene_loads()
    {
        var first = _overlay.Canvas!;
        OverlayCanvas? second = null;
        // The scene's builder creates its canvas on the same runtime and the same
        // OverlayController as the first, so a copy that stayed bound would act on the same
        // popups.
        _overlay.Host.Runtime.Scenes.Register("Game", runtime => second = OverlayCanvas.Create(runtime, _overlay.Overlay));

        _overlay.Host.Runtime.Scenes.LoadScene("Game");
        _overlay.Step(2);

        Assert.NotNull(second);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, OverlayCanvas.Instance(_overlay.Host.Runtime));
        Assert.False(first.IsDestroyed);

        // one binding: one popup view, and the frame pump advances the backdrop once per frame
        _overlay.OpenAlert("After the load");
        _overlay.Step();
        Assert.Single(_overlay.Host.AllActive(), go => go.Name == "CommonAlertPopup");
        _overlay.Step(7);
        // Eight frames have run since the popup opened, about 0.13 s, so a 0.25 s fade is roughly
        // half done. Pumped twice a frame it would have advanced 16 frames' worth, about 0.27 s,
        // and alpha would already be 1.
        Assert.True(_overlay.Canvas!.PopupsFactory!.BackgroundFade!.Alpha < 1f, "the backdrop faded in faster than 0.25 s: pumped twice a frame");
    }

    [Fact]
    public void Every_layer_keeps_its_contents_inside_the_safe_area_under_a_notch()
    {
        // Popup, fatal error, no-connection panel and work indicator are all raised together, and
        // 0.6 s lets their opening animations settle before the rectangles are measured.
        _overlay.OpenAlert("Notch", primary: "OK", secondary: "Cancel");
        _overlay.FatalError.ShowError("x");
        _overlay.NoConnection.PendingRequestChanged(true);
        _overlay.Works.OnWorkStart("w", "Working", showIndicatorDelay: 0);
        _overlay.StepSeconds(0.6f);

        var safe = _overlay.Host.Runtime.Screen.SafeArea;
        var canvas = _overlay.Canvas!;
        foreach (var area in new[] { canvas.PopupsFactory!.PopupsContainer!, canvas.WorkIndicator!.SafeArea!, canvas.NoConnectionPanel!.SafeArea!, canvas.FatalErrorPanel!.SafeArea! })
            Assert.Equal(safe, area.WorldRect);
        // The game's own button is left out because it stretches over the whole 900-high screen
        // and so reaches outside the safe area by design.
        foreach (var button in _overlay.Host.AllActive().Select(go => go.GetComponent<Engine.UI.Button>()).OfType<Engine.UI.Button>().Where(b => b != _overlay.GameButton))
        {
            var rect = button.RectTransform.WorldRect;
            Assert.True(rect.YMax <= safe.YMax && rect.YMin >= safe.YMin && rect.XMin >= 0 && rect.XMax <= safe.XMax, $"{button.Name} at {rect} leaves {safe}");
        }
    }

    [Fact]
    public void The_longest_cash_out_refusal_an_invoice_echoed_to_its_cut_fits_its_alert_inside_the_safe_area_under_a_notch()
    {
        // the invoice has no spaces to break at: it wraps by character, and the cut keeps it to a screen
        var echo = Orvane.Claim.LnCashOut.Echo(new string('q', 4100));
        var description = Orvane.Localization.OrvaneStrings.Main.ForKey("withdraw_service.general_lninvoice_error")
            .Replace("{{lnInvoice}}", echo, StringComparison.Ordinal)
            .Replace("{{errorMessage}}", "The payout service could not route a payment to this invoice.", StringComparison.Ordinal);
        // Set up by hand because OpenAlert writes its own description from the title, and this
        // test needs the long one.
        var alert = new CommonAlertPopupController(_overlay.Popups);
        alert.Setup(Orvane.Localization.OrvaneStrings.Main.ForKey("withdraw_service.withdrawal_error"), description, "OK", null, "", null);
        _overlay.Popups.OpenPopup(alert);
        _overlay.StepSeconds(0.6f);

        var safe = _overlay.Host.Runtime.Screen.SafeArea;
        var view = _overlay.Host.Find("CommonAlertPopup").GetComponent<Orvane.UI.Popups.CommonAlertPopup>()!;
        var card = view.PopupTransform!.WorldRect;
        Assert.True(card.YMin >= safe.YMin && card.YMax <= safe.YMax, $"the alert at {card} leaves {safe}");
        var text = view.DescriptionLabel!;
        // Comparing the whole text first shows that the label holds the full message; the height
        // check after it then shows that all of it has room, with half a pixel allowed for
        // rounding.
        Assert.Equal(description, text.PlainText);
        Assert.True(text.PreferredHeight <= text.RectTransform.WorldRect.Height + 0.5f, $"the text needs {text.PreferredHeight}, has {text.RectTransform.WorldRect.Height}");
        var ok = _overlay.Host.FindButtonLabelled("OK").RectTransform.WorldRect;
        Assert.True(ok.YMin >= card.YMin && ok.YMax <= card.YMax, $"OK at {ok} leaves the alert at {card}");
        Assert.Empty(global::Testing.Headless.Readability.Problems(_overlay.Host.Runtime, Swatch.Black90, l => l == text));
    }
}
