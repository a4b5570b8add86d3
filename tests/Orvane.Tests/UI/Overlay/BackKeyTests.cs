namespace Orvane.Tests.UI.Overlay;

using Orvane.Tests.Core;
using Orvane.UI.Popups;

/// <summary>The system back key through the overlay's chain, pressed on the headless host as a player presses Escape.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly OverlayHarness _overlay = new();

    public void Dispose() => _overlay.Dispose();

    [Fact]
    public void Each_press_closes_the_topmost_layer_in_chain_order_and_the_host_game_gets_the_press_once_nothing_is_open()
    {
        // The layers are filled from the bottom of the chain upwards, with two popups on top, so
        // five presses are needed before the sixth can reach the host game.
        _overlay.Arcade.Open = 1;
        _overlay.Sheets.Open = 1;
        _overlay.Interstitials.Open = 1;
        _overlay.OpenAlert("Lower");
        var upper = false;
        _overlay.OpenAlert("Upper", onPrimary: () => upper = true);
        _overlay.Step();

        var seen = new List<string>();
        for (var press = 0; press < 6; press++)
        {
            _overlay.PressBack();
            // One snapshot per press makes the order visible, not just the end state: "1,1,1,1,0"
            // after the first press means only the upper popup went, and a press that closed two
            // layers would change two numbers at once.
            seen.Add(string.Join(",",
                _overlay.Popups.Count, _overlay.Interstitials.Open, _overlay.Sheets.Open, _overlay.Arcade.Open, _overlay.HostGameBackPresses));
        }

        // popups, interstitials, sheets, arcade panels, host-game presses after each press
        Assert.Equal(["1,1,1,1,0", "0,1,1,1,0", "0,0,1,1,0", "0,0,0,1,0", "0,0,0,0,0", "0,0,0,0,1"], seen);
        Assert.False(upper, "back ran the popup's button action");
    }

    [Fact]
    public void A_popup_over_an_open_sheet_goes_first_and_the_next_press_closes_the_sheet()
    {
        _overlay.Sheets.Open = 1;
        _overlay.OpenAlert("Over the sheet");
        _overlay.Step();

        _overlay.PressBack();
        Assert.False(_overlay.Shows("Over the sheet"));
        Assert.Equal(1, _overlay.Sheets.Open);

        _overlay.PressBack();
        Assert.Equal((0, 0), (_overlay.Sheets.Open, _overlay.HostGameBackPresses));
    }

    /// <summary>
    /// Pairs each alert with two moments, fully shown and part-way through closing, because the key
    /// must be held back in both.
    /// </summary>
    public enum Alert { FatalShown, FatalClosing, NoConnectionShown, NoConnectionClosing }

    [Theory]
    [InlineData(Alert.FatalShown)]
    [InlineData(Alert.FatalClosing)]
    [InlineData(Alert.NoConnectionShown)]
    [InlineData(Alert.NoConnectionClosing)]
    public void An_alert_that_shows_or_is_still_closing_swallows_the_key_and_nothing_below_changes(Alert alert)
    {
        _overlay.Sheets.Open = 1;
        _overlay.OpenAlert("Under the alert");
        var fatal = alert is Alert.FatalShown or Alert.FatalClosing;
        if (fatal)
            _overlay.FatalError.ShowError("boom");
        else
            _overlay.NoConnection.PendingRequestChanged(true);
        // The alert gets 0.6 s to open before the closing cases hide it, so their close starts
        // from an alert that is already up.
        _overlay.StepSeconds(0.6f);
        if (alert is Alert.FatalClosing)
            _overlay.FatalError.HideError();
        if (alert is Alert.NoConnectionClosing)
            _overlay.NoConnection.PendingRequestChanged(false);
        _overlay.StepSeconds(0.1f); // 0.1 s into the 0.3 s close

        // Two presses are sent because a single one would not show that the alert goes on taking
        // the key; a second that slipped through would close the popup and drop its count to 0.
        _overlay.PressBack();
        _overlay.PressBack();

        Assert.Equal((1, 1, 0), (_overlay.Popups.Count, _overlay.Sheets.Open, _overlay.HostGameBackPresses));
        Assert.True(_overlay.Overlay.FatalErrorController.IsAlertOpen() || _overlay.Overlay.NoConnectionController.IsAlertOpen());

        // once the closing alert has fully gone, the key reaches the popup again
        if (alert is Alert.FatalClosing or Alert.NoConnectionClosing)
        {
            // The close had already run for 0.1 s, so another 0.3 s carries it past its full 0.3 s
            // and the popup is the top layer again.
            _overlay.StepSeconds(0.3f);
            _overlay.PressBack();
            Assert.Equal(0, _overlay.Popups.Count);
        }
    }

    public enum Policy { Default, Swallow, RunCancel }

    /// <summary>
    /// By default the key closes the popup without running its button (0 left, 0 cancels). Swallow
    /// leaves it open (1, 0). RunCancel goes through the primary button, whose action counts and
    /// closes (0, 1). The host count stays 0 in all three, since even a swallowed key is used up.
    /// </summary>
    [Theory]
    [InlineData(Policy.Default, 0, 0, 0)]
    [InlineData(Policy.Swallow, 1, 0, 0)]
    [InlineData(Policy.RunCancel, 0, 1, 0)]
    public void The_top_popup_s_back_policy_decides_what_the_key_does_to_it(Policy policy, int popupsLeft, int cancels, int hostPresses)
    {
        var cancelled = 0;
        // Declared before it is assigned because the button's action captures the variable; the
        // action runs only on a later tap or key, when it holds the controller.
        CommonAlertPopupController? alert = null;
        alert = _overlay.OpenAlert("Signing in", primary: "Cancel", onPrimary: () =>
        {
            cancelled++;
            alert!.ClosePopup();
        });
        if (policy is Policy.Swallow)
            alert.SwallowBack();
        if (policy is Policy.RunCancel)
            alert.RunOnBack(alert.PrimaryButtonTapped);
        _overlay.Step();

        _overlay.PressBack();

        Assert.Equal((popupsLeft, cancels, hostPresses), (_overlay.Popups.Count, cancelled, _overlay.HostGameBackPresses));
        Assert.Equal(popupsLeft == 1, _overlay.Shows("Signing in"));
    }

    [Fact]
    public void A_quit_only_popup_keeps_the_key_from_the_popup_below_it_and_from_the_host_game()
    {
        _overlay.OpenAlert("Below");
        var quit = _overlay.OpenAlert("Account deleted", primary: "Close game");
        quit.SwallowBack();
        _overlay.Step();

        for (var i = 0; i < 3; i++)
            _overlay.PressBack();

        Assert.True(_overlay.Shows("Account deleted"));
        // A count of 2 shows that the covered popup also survived the three presses, which Shows
        // could not tell because only the top popup has a view.
        Assert.Equal((2, 0), (_overlay.Popups.Count, _overlay.HostGameBackPresses));
    }
}
