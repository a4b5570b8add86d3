/*
 * Follows popups from the controller stack to their views on the canvas. Opening or closing a
 * controller changes the stack, and the factory then keeps a view for the top entry only, with a
 * backdrop that stops taps from reaching the game. The tests act through controllers or button
 * taps, step frames for the scale and fade animations, and read the result from CurrentPopup,
 * visible labels and GameTaps. CapturedSinks collects the log lines that refused popups leave
 * behind.
 */
namespace Orvane.Tests.UI.Overlay;

using Orvane.Tests.Core;
using Orvane.UI.Popups;

/// <summary>The popup stack with its factory on the overlay canvas: only the top popup has a view and takes taps.</summary>
public sealed class PopupStackTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order written, so log capture is in place before the harness
    /// is built; Dispose goes the other way, and capture lasts until the harness is gone.
    /// </summary>
    private readonly CapturedSinks _sinks = new();
    private readonly OverlayHarness _overlay = new();

    public void Dispose()
    {
        _overlay.Dispose();
        _sinks.Dispose();
    }

    /// <summary>
    /// Reads whichever view is on top at the time of the call, and throws when no popup is shown.
    /// </summary>
    private float PopupScale => _overlay.Canvas!.PopupsFactory!.CurrentPopup!.PopupTransform!.LocalScale.X;

    [Fact]
    public void Only_the_top_popup_is_shown_and_tapped_and_the_one_below_comes_back_with_its_state_scaling_in_from_zero()
    {
        var taps = new List<string>();
        _overlay.OpenAlert("A", primary: "Go A", onPrimary: () => taps.Add("A"));
        _overlay.StepSeconds(0.5f);
        _overlay.OpenAlert("B", primary: "Go B", secondary: "Back to A", onPrimary: () => taps.Add("B"), onSecondary: () => _overlay.Popups.CloseCurrentPopup());
        _overlay.Step();

        Assert.True(_overlay.Shows("B"));
        Assert.False(_overlay.Shows("A"));
        Assert.False(_overlay.Shows("Go A"));
        // This action only records the tap, so B stays open and its second button can still be
        // tapped next.
        _overlay.Host.Tap(_overlay.Host.FindButtonLabelled("Go B"));
        Assert.Equal(["B"], taps);

        _overlay.Host.Tap(_overlay.Host.FindButtonLabelled("Back to A"));
        Assert.True(_overlay.Shows("A"));
        Assert.True(_overlay.Shows("A description"));
        Assert.False(_overlay.Shows("B"));
        // Read straight after the tap that closed B, while A's scale-in has barely begun; 0.35 s
        // later it has reached full size.
        Assert.InRange(PopupScale, 0f, 0.5f);
        _overlay.StepSeconds(0.35f);
        Assert.Equal(1f, PopupScale, 3);

        _overlay.Host.Tap(_overlay.Host.FindButtonLabelled("Go A"));
        Assert.Equal(["B", "A"], taps);
    }

    [Fact]
    public void Closing_a_popup_beneath_the_top_leaves_the_top_shown_without_animating_again()
    {
        var a = _overlay.OpenAlert("A");
        _overlay.OpenAlert("B");
        _overlay.StepSeconds(0.5f);
        // Keeps the view object itself, since a rebuilt view for B would look the same on screen
        // and only a reference check tells them apart.
        var view = _overlay.Canvas!.PopupsFactory!.CurrentPopup;

        a.ClosePopup();
        _overlay.Step();

        Assert.Same(view, _overlay.Canvas.PopupsFactory.CurrentPopup);
        // Only one frame has passed since A closed, so a restarted scale-in would still be far
        // below 1 here.
        Assert.Equal(1f, PopupScale, 3);
        Assert.Equal(1, _overlay.Popups.Count);
        Assert.True(_overlay.Shows("B"));
    }

    [Fact]
    public void The_backdrop_catches_taps_meant_for_the_game_until_the_last_popup_has_faded_out()
    {
        _overlay.OpenAlert("Modal", primary: "Stay");
        _overlay.StepSeconds(0.3f);

        // The game button covers the whole screen, so a tap in the corner counts in GameTaps
        // unless something above catches it.
        _overlay.TapScreenCorner();
        Assert.Equal(0, _overlay.GameTaps);
        // a tap whose action does not close the popup leaves it open
        _overlay.Host.Tap(_overlay.Host.FindButtonLabelled("Stay"));
        Assert.True(_overlay.Shows("Modal"));

        _overlay.Popups.CloseCurrentPopup();
        _overlay.Step();
        Assert.False(_overlay.Shows("Modal"));
        // With the single step before it this makes ten frames, about 0.17 s after the close, by
        // which time the backdrop no longer catches the tap.
        _overlay.StepSeconds(0.15f);
        _overlay.TapScreenCorner();
        Assert.Equal(1, _overlay.GameTaps);
    }

    [Fact]
    public void An_empty_secondary_title_shows_one_button_and_a_second_setup_with_a_title_shows_the_second()
    {
        var alert = _overlay.OpenAlert("Choice", primary: "Yes");
        _overlay.Step();
        // Held across the second Setup on purpose: the later assertions read this same view, which
        // shows that an open popup is updated in place.
        var popup = (CommonAlertPopup)_overlay.Canvas!.PopupsFactory!.CurrentPopup!;
        Assert.False(popup.SecondaryButton!.GameObject.ActiveInHierarchy);

        alert.Setup("Choice", "Pick one", "Yes", null, "No", null);
        _overlay.Step();

        Assert.True(popup.SecondaryButton.GameObject.ActiveInHierarchy);
        Assert.Equal("No", popup.SecondaryTitleLabel!.Text);
        Assert.Equal("Pick one", popup.DescriptionLabel!.Text);
    }

    /// <summary>
    /// A controller type that no view is made for; it serves both as a popup the factory cannot
    /// show and as the wrong type to hand to a common alert view.
    /// </summary>
    private sealed class UnknownPopupController(IPopupContainer container) : PopupBaseController(container);

    [Fact]
    public void A_controller_without_a_view_is_refused_with_a_log_line_and_leaves_the_game_playable()
    {
        _overlay.Popups.OpenPopup(new UnknownPopupController(_overlay.Popups));
        _overlay.StepSeconds(0.3f);

        // A refused popup must not stay on the stack: left there unseen, it could take the back
        // key or hold the backdrop over the game, which the tap and the press below rule out.
        Assert.Equal(0, _overlay.Popups.Count);
        Assert.Contains("Error No popup view for UnknownPopupController: the popup is not opened", _sinks.Log.Lines);
        _overlay.TapScreenCorner();
        Assert.Equal(1, _overlay.GameTaps);
        _overlay.PressBack();
        Assert.Equal(1, _overlay.HostGameBackPresses);
    }

    [Fact]
    public void A_common_alert_view_given_another_controller_logs_and_stays_unbound()
    {
        // Creates the view directly, without the factory, because the factory would refuse this
        // controller before any view could be given it.
        var view = _overlay.Host.Runtime.Instantiate(CommonAlertPopup.Create, _overlay.Canvas!.PopupsFactory!.PopupsContainer!);

        view.Setup(new UnknownPopupController(_overlay.Popups));

        Assert.Contains("Error Invalid popup controller type", _sinks.Log.Lines);
        Assert.Equal("", view.TitleLabel!.Text);
    }

    [Fact]
    public void Popups_opened_before_the_canvas_binds_wait_and_the_top_one_shows_when_it_does()
    {
        // A separate harness is needed because the one in the field already has its canvas; this
        // local one is disposed when the test ends.
        using var overlay = new OverlayHarness(createCanvas: false);
        overlay.OpenAlert("Early");
        overlay.OpenAlert("Earlier top");
        overlay.Step();
        Assert.False(overlay.Shows("Earlier top"));

        // CreateCanvas also steps one frame, so the waiting popup can be checked at once. The last
        // one opened, "Earlier top", is the top of the stack.
        overlay.CreateCanvas();

        Assert.True(overlay.Shows("Earlier top"));
        Assert.False(overlay.Shows("Early"));
    }
}
