/*
 * Checks AnimationController by feeding it elapsed seconds and comparing the events it tells with
 * exact lists. Observed builds a controller whose Progress and Status write into one log, so the
 * lists also fix the order between the two: p: marks a progress value and s: a status. Progress
 * runs between 0 and 1, and each update moves it by the elapsed time divided by the duration of
 * the current direction. Take empties the log, so tests call it to drop the events of their
 * preparation.
 */
namespace Orvane.Tests.UI.Animation;

using System.Globalization;
using Orvane.Reactive;
using Orvane.Tests.Reactive;
using Orvane.UI.Animation;
using Status = Orvane.UI.Animation.AnimationController.AnimationStatus;

public class AnimationControllerTests
{
    private readonly EventLog _log = new();

    private AnimationController Observed(float initialValue = 0f, float forward = 1f, float reverse = 0.5f)
    {
        var controller = new AnimationController(initialValue, forward, reverse);
        controller.Progress.Subscribe(p => _log.Add("p:" + p.ToString("0.###", CultureInfo.InvariantCulture)));
        _log.Subscribe(controller.Status, "s");
        // Drops what subscribing itself may have written, so that tests see just the events of
        // their own steps.
        _log.Take();
        return controller;
    }

    [Fact]
    public void A_new_controller_is_dismissed_whatever_its_initial_value()
    {
        var controller = new AnimationController(0.7f, 1f, 1f);

        Assert.Equal(Status.Dismissed, controller.CurrentStatus);
        Assert.Equal(0.7f, controller.Progress.Value);
    }

    [Fact]
    public void A_forward_run_tells_the_overshoot_then_exactly_one_then_completed()
    {
        var controller = Observed(forward: 1f);

        controller.Forward();
        controller.Update(0.4f);
        controller.Update(0.4f);
        // 0.8 plus 0.4 passes the end: this update tells the raw 1.2, then the clamped 1, then
        // Completed. The fourth update finds the controller at rest and adds nothing.
        controller.Update(0.4f);
        controller.Update(0.4f);

        Assert.Equal(["s:Forward", "p:0.4", "p:0.8", "p:1.2", "p:1", "s:Completed"], _log.Take());
        Assert.Equal(1f, controller.Progress.Value);
        Assert.Equal(Status.Completed, controller.CurrentStatus);
    }

    [Fact]
    public void A_run_ends_after_its_duration_scaled_by_the_distance_left()
    {
        var controller = Observed(forward: 1f, reverse: 0.25f);
        controller.Forward(0.4f);
        controller.Reverse();
        _log.Take();

        // A full reverse takes 0.25 s, so each 0.05 s takes off 0.2: from 0.4 to 0.2 and then to
        // 0. The run lasts 0.1 s, and 0 is told twice, as the raw and as the clamped value.
        controller.Update(0.05f);
        controller.Update(0.05f);

        Assert.Equal(["p:0.2", "p:0", "p:0", "s:Dismissed"], _log.Take());
    }

    [Fact]
    public void Reverse_on_a_dismissed_controller_at_zero_clamps_on_the_next_update()
    {
        var controller = Observed();

        controller.Reverse();
        // 0.1 s over the default reverse duration of 0.5 s is a step of 0.2, so progress goes to
        // -0.2 before it is clamped to 0.
        controller.Update(0.1f);

        Assert.Equal(["s:Reverse", "p:-0.2", "p:0", "s:Dismissed"], _log.Take());
    }

    [Fact]
    public void Forward_on_a_completed_controller_completes_again_on_the_next_update()
    {
        var controller = Observed();
        controller.Forward(1f);
        // An update of zero seconds is enough to complete a run that starts at the end value.
        controller.Update(0f);
        _log.Take();

        controller.Forward();
        Assert.Equal(Status.Forward, controller.CurrentStatus);
        controller.Update(0.016f);

        Assert.Equal(["s:Forward", "p:1.016", "p:1", "s:Completed"], _log.Take());
    }

    [Theory]
    [InlineData(Status.Dismissed)]
    [InlineData(Status.Completed)]
    public void Update_while_at_rest_tells_nobody(Status rest)
    {
        var controller = Observed();
        if (rest == Status.Completed)
        {
            controller.Forward(1f);
            controller.Update(0f);
        }

        _log.Take();
        controller.Update(0.3f);

        Assert.Empty(_log.Take());
        Assert.Equal(rest, controller.CurrentStatus);
    }

    [Fact]
    public void Changing_direction_keeps_the_progress_and_repeating_a_direction_tells_it_again()
    {
        var controller = Observed(forward: 1f, reverse: 1f);
        controller.Forward();
        controller.Update(0.5f);

        controller.Forward();
        controller.Reverse();
        // Goes on from 0.5, where the forward run stopped; the second Forward told its status
        // again but no progress.
        controller.Update(0.25f);

        Assert.Equal(["s:Forward", "p:0.5", "s:Forward", "s:Reverse", "p:0.25"], _log.Take());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_direction_asked_for_from_the_progress_at_the_end_of_a_run_is_kept(bool onTheClampedValue)
    {
        var controller = Observed(forward: 1f, reverse: 1f);
        controller.Progress.Subscribe(p =>
        {
            // The two cases react at different moments of one update: to the raw 1.2 or to the
            // clamped 1. The status check keeps the handler quiet once the reverse has begun.
            if (controller.CurrentStatus == Status.Forward && (onTheClampedValue ? p == 1f : p > 1f))
                controller.Reverse();
        });
        controller.Forward();
        controller.Update(0.6f);
        _log.Take();

        controller.Update(0.6f);
        controller.Update(0.25f);

        Assert.Equal(Status.Reverse, controller.CurrentStatus);
        // Reversing from the clamped 1 for 0.25 s gives 0.75; from an unclamped 1.2 it would be
        // 0.95.
        Assert.Equal(0.75f, controller.Progress.Value, 3);
        Assert.DoesNotContain("s:Completed", _log.Take());
    }

    [Fact]
    public void A_restart_asked_for_from_the_end_value_runs_again()
    {
        var controller = Observed(forward: 1f);
        var restarts = 0;
        controller.Progress.Subscribe(p =>
        {
            // The counter allows a single restart, at the first 1 that is told.
            if (p == 1f && restarts++ == 0)
                controller.Forward(from: 0f);
        });
        controller.Forward();

        controller.Update(1f);
        controller.Update(0.5f);

        Assert.Equal(Status.Forward, controller.CurrentStatus);
        Assert.Equal(0.5f, controller.Progress.Value, 3);
    }

    [Fact]
    public void Reset_stops_a_run_at_the_initial_value()
    {
        var controller = Observed(initialValue: 0.3f);
        controller.Forward();
        controller.Update(0.2f);

        controller.ResetToInitialValue();
        // The reset has put progress back from 0.5 to 0.3, and this update tells nothing because
        // the controller is dismissed.
        controller.Update(0.2f);

        Assert.Equal(["s:Forward", "p:0.5", "p:0.3", "s:Dismissed"], _log.Take());
    }

    [Fact]
    public void MaxReverseDuration_is_the_largest_and_needs_a_controller()
    {
        // The third constructor argument is the reverse duration, so 0.6 wins over 0.2 and 0.4.
        Assert.Equal(
            0.6f,
            AnimationController.MaxReverseDuration(new(0f, 1f, 0.2f), new(0f, 1f, 0.6f), new(0f, 1f, 0.4f)));
        Assert.Throws<ArgumentException>(() => AnimationController.MaxReverseDuration());
    }

    /// <summary>
    /// NaN has its own case because ordered comparisons with it are false, so a check written as
    /// duration &lt;= 0 would let it pass.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(float.NaN, 1f)]
    public void Durations_must_be_positive(float forward, float reverse) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationController(0f, forward, reverse));
}
