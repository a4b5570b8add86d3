/*
 * Covers an image question whose picture comes late, is missing, never arrives or belongs to an
 * expired job. The question is opened ahead of two plain pages, so a skip shows as the queue
 * moving on to the first of them. Images travel over real HTTP while pages run on the harness
 * clock, which is why fixed time steps are mixed with waits on a condition.
 */
namespace Orvane.Tests.Quibo;

using Orvane.Quibo;
using Orvane.UI;
using Orvane.UI.Animation;
using Orvane.UI.Wizards;

/// <summary>The image question pages in the wizard: an image that comes late, expiry and failed loads.</summary>
public sealed class QuiboQuestionPageTests : QuiboPageTest
{
    [Fact]
    public async Task An_image_that_arrives_after_the_page_has_shown_enables_the_answers_and_changes_nothing_else()
    {
        var job = Job("held.png", expired: false);
        var page = ImagePage(job);
        Open(page);
        Overlay.StepSeconds(0.6f);

        var view = ImageView();
        Assert.Equal(AnimationController.AnimationStatus.Completed, page.PageAnimation.CurrentStatus);
        Assert.False(view.YesButton!.IsEnabled || view.NoButton!.IsEnabled);
        Assert.False(view.YesButton.Button!.Interactable);
        Assert.Equal(Swatch.QuiboGreen, view.YesButton.GetComponent<Engine.UI.Image>()!.Color);
        Assert.Equal(Swatch.QuiboRed, view.NoButton!.GetComponent<Engine.UI.Image>()!.Color);
        Assert.Equal(0.2f, view.YesButton.Label!.Color.A);
        Assert.True(view.ImageScroll!.BusySpinner!.ActiveSelf);
        // A tap before the image is there must be dropped, so the answer stays null.
        Overlay.Host.Tap(view.YesButton);
        Assert.Null(job.Answer);

        Release.SetResult();
        await Overlay.StepUntilAsync(() => page.JobSprite.Value is not null, TimeSpan.FromSeconds(10));
        Overlay.Step();

        Assert.True(view.YesButton.IsEnabled && view.NoButton.IsEnabled);
        Assert.Equal(1f, view.YesButton.Label.Color.A);
        Assert.False(view.ImageScroll.BusySpinner.ActiveSelf);
        Assert.Same(page, Queue.CurrentPageController);
        // The image's arrival must not count as finishing the job; the finish time is set only
        // with the answer below.
        Assert.Equal(default, job.JobFinished);
        Overlay.Host.Tap(view.NoButton);
        Assert.False(job.Answer);
        Assert.True(job.JobFinished >= job.JobStarted);
    }

    [Theory]
    [InlineData("circle.png", true, true)]
    [InlineData("missing.png", true, true)]
    [InlineData("missing.png", false, true)]
    [InlineData("slow.png", false, true)]
    [InlineData("circle.png", false, false)]
    public async Task A_question_that_expired_or_whose_image_failed_is_skipped_once_when_shown(string image, bool expired, bool skipped)
    {
        var job = Job(image, expired);
        var page = ImagePage(job);
        var (next, last) = Open(page);
        Overlay.StepSeconds(0.6f);
        if (!skipped)
        {
            await Overlay.StepUntilAsync(() => page.JobSprite.Value is not null, TimeSpan.FromSeconds(10));
            // A further second after the load gives a mistaken skip time to show itself.
            Overlay.StepSeconds(1f);
            Assert.Same(page, Queue.CurrentPageController);
            return;
        }

        if (image == "slow.png")
        {
            // the download has five seconds on the clock
            Overlay.StepSeconds(4f);
            // 0.6 and 4 seconds make 4.6 on the clock, still inside the five-second limit.
            Assert.Same(page, Queue.CurrentPageController);
        }

        await Overlay.StepUntilAsync(() => !ReferenceEquals(Queue.CurrentPageController, page), TimeSpan.FromSeconds(20));
        Overlay.StepSeconds(0.4f);

        Assert.Same(next, Queue.CurrentPageController);
        // A second skip would have run past the next page and brought the last one up, so zero
        // here shows the queue moved one page only.
        Assert.Equal(0, last.AboutToShow);
        Assert.Null(job.Answer);
        // A skipped question still carries a start and a finish time, though it has no answer.
        Assert.True(job.JobFinished >= job.JobStarted && job.JobStarted > DateTime.MinValue);
    }
}
