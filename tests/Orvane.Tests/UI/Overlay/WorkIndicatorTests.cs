/*
 * Drives the busy indicator by starting and ending named work items and stepping the harness,
 * which moves the engine clock and the fake time together. An item shows once its delay has
 * passed, then fades in, and fades out after it ends. The tests count frames of 1/60 s to read the
 * fade at known points, and use corner taps to learn whether the game is blocked.
 */
namespace Orvane.Tests.UI.Overlay;

using Orvane.Tests.Core;
using Orvane.UI;
using Orvane.UI.Animation;

/// <summary>The busy indicator on the overlay: its delay, its fade and its input blocking, on the frame clock.</summary>
public sealed class WorkIndicatorTests : IDisposable
{
    private readonly OverlayHarness _overlay = new();

    public void Dispose() => _overlay.Dispose();

    private WorkIndicator View => _overlay.Canvas!.WorkIndicator!;

    /// <summary>
    /// Tells whether the object is active, not how opaque it is, so it is already true at the start
    /// of the fade-in and stays true during the fade-out.
    /// </summary>
    private bool Shown => View.GameObject.ActiveInHierarchy;

    [Fact]
    public void Work_shows_only_after_its_delay_fades_in_and_out_and_short_work_never_shows()
    {
        _overlay.Works.OnWorkStart("quick", "Saving", showIndicatorDelay: 1);
        _overlay.StepSeconds(0.9f);
        _overlay.Works.OnWorkEnd("quick");
        // Runs on to 1.4 s after the start, well past the 1 s delay, to show that ending the work
        // also cancelled its pending display.
        _overlay.StepSeconds(0.5f);
        Assert.False(Shown);

        _overlay.Works.OnWorkStart("slow", "Loading", showIndicatorDelay: 1);
        _overlay.StepSeconds(0.98f);
        Assert.False(Shown);
        var frames = 0;
        // After 0.98 s, rounded up to 59 frames, the item is due about a frame later; the loop
        // finds the exact frame and gives up after 10.
        while (!Shown && frames++ < 10)
            _overlay.Step();
        // due: the fade starts from 0 and takes 0.3 s along the sine curve
        Assert.InRange(View.Spinner!.FadeAlpha, 0f, Easing.Sinusoidal.Out(1f / 18f) + 1e-3f);
        // The fade lasts 18 frames and the frame that first showed the view counts as one, so 8
        // more make 9 of 18, the halfway point, and the next 9 complete it.
        _overlay.Step(8);
        Assert.Equal(Easing.Sinusoidal.Out(0.5f), View.Spinner.FadeAlpha, 3);
        _overlay.Step(9);
        Assert.Equal(1f, View.Spinner.FadeAlpha, 3);
        Assert.Equal(1f, View.LabelGroup!.Alpha, 3);
        Assert.True(_overlay.Shows("Loading"));

        _overlay.Works.OnWorkEnd("slow");
        _overlay.StepSeconds(0.1f);
        Assert.True(Shown);
        Assert.InRange(View.Spinner.FadeAlpha, 0.05f, 0.95f);
        _overlay.StepSeconds(0.12f);
        Assert.False(Shown);
    }

    [Fact]
    public void Blocking_work_dims_and_blocks_the_game_only_once_due_and_other_work_leaves_it_playable()
    {
        _overlay.Works.OnWorkStart("fetch", "", showIndicatorDelay: 0);
        _overlay.StepSeconds(0.4f);
        Assert.True(Shown);
        Assert.False(View.BackgroundGroup!.GameObject.ActiveInHierarchy);
        Assert.False(View.LabelGroup!.GameObject.ActiveInHierarchy); // an empty label keeps its group hidden
        _overlay.TapScreenCorner();
        Assert.Equal(1, _overlay.GameTaps);

        // The first item keeps running, so the indicator is already visible; only the dimmed
        // background tells whether the blocking item is due, which it is not at 1 s but is at 2.1
        // s.
        _overlay.Works.OnWorkStart("cooldown", "Next round", showIndicatorDelay: 2, blockInput: true);
        _overlay.StepSeconds(1f);
        Assert.False(View.BackgroundGroup.GameObject.ActiveInHierarchy);
        _overlay.TapScreenCorner();
        Assert.Equal(2, _overlay.GameTaps);

        _overlay.StepSeconds(1.1f);
        Assert.True(View.BackgroundGroup.GameObject.ActiveInHierarchy);
        _overlay.TapScreenCorner();
        Assert.Equal(2, _overlay.GameTaps);

        _overlay.Works.OnWorkEnd("cooldown");
        // One frame is enough to give the game its taps back, although "fetch" is still in
        // progress.
        _overlay.Step();
        _overlay.TapScreenCorner();
        Assert.Equal(3, _overlay.GameTaps);
    }

    [Fact]
    public void A_work_item_with_an_estimated_end_counts_its_seconds_down_under_the_spinner()
    {
        var now = _overlay.Time.GetUtcNow().UtcDateTime;
        _overlay.Works.OnWorkStart("cooldown", "Next round", showIndicatorDelay: 0, blockInput: true, estimatedCompleteDate: now.AddSeconds(8));
        // Half a second in, 7.5 s remain and the label drops the fraction to show 7s; three
        // seconds later 4.5 s gives 4s. Reading at half seconds keeps the result clear of the
        // moment the number changes.
        _overlay.StepSeconds(0.5f);
        Assert.Equal("Next round\n7s", View.Label!.Text);

        _overlay.StepSeconds(3f);
        Assert.Equal("Next round\n4s", View.Label.Text);
    }
}
