namespace Orvane.Tests.Quibo;

using System.Globalization;
using System.Numerics;
using Orvane.Core;
using Orvane.Quibo;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tests.UI.Overlay;
using Orvane.Tests.UI.Wizards;
using Orvane.UI;
using Orvane.UI.Animation;
using Orvane.UI.Wizards;

/// <summary>
/// The question pages in the wizard on the fake clock: images from the local server, one held back
/// until the test lets it go, and one that never answers; expiry, failed loads and the number field.
/// </summary>
public sealed class QuiboQuestionPageTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private readonly OverlayHarness _overlay = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TestServer _server = null!;
    private LoopbackHttpApp _images = null!;
    private byte[] _circle = [];

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _circle = await _server.Http.GetByteArrayAsync(new Uri("quibo/media/circle.png", UriKind.Relative), TestContext.Current.CancellationToken);
        _images = await LoopbackHttpApp.StartAsync(async (request, context) =>
        {
            if (request.PathAndQuery == "/slow.png")
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            if (request.PathAndQuery == "/held.png")
                await _release.Task.WaitAsync(context.RequestAborted);
            if (request.PathAndQuery is "/held.png" or "/circle.png")
                await context.Response.Body.WriteAsync(_circle, context.RequestAborted);
            else
                context.Response.StatusCode = 404;
        });
        _overlay.Canvas!.Wizard!.QuiboPageFactory = new QuiboPageFactory();
    }

    public async ValueTask DisposeAsync()
    {
        _release.TrySetResult();
        _overlay.Dispose();
        await _images.DisposeAsync();
        await _server.DisposeAsync();
        _sinks.Dispose();
    }

    private WizardQueue Queue => _overlay.Wizard.WizardQueue;

    private QuiboBooleanJob Job(string image, bool expired) => new()
    {
        Identifier = image,
        MediaUrl = _images.Url(image),
        Description = "Is this shape a circle?",
        ExpiresIn = TimeUtility.TimeNow().AddMinutes(expired ? -1 : 10),
    };

    private QuiboImagePageController ImagePage(QuiboBooleanJob job) =>
        _overlay.Host.OnMainThread(() => new QuiboImagePageController(Queue, job, "Question 1 of 1", 5, 0f));

    /// <summary>Opens the question followed by two plain pages.</summary>
    private (StepPage Next, StepPage Last) Open(QuiboPageControllerBase question)
    {
        _overlay.Canvas!.Wizard!.QuiboPageFactory = new QuiboPageFactory(new WizardPageTemplates<QuiboPageControllerBase>()
            .Add<QuiboImagePageController, QuiboImagePage>(QuiboImagePage.Create)
            .Add<QuiboNumberEntryPageController, QuiboNumberEntryPage>(QuiboNumberEntryPage.Create)
            .Add<StepPage, StepPageView>(StepPageView.Create));
        var next = new StepPage(Queue, "next");
        var last = new StepPage(Queue, "last");
        _overlay.Host.OnMainThread(() => _overlay.Wizard.OpenWizard([question, next, last]));
        return (next, last);
    }

    private QuiboImagePage ImageView() =>
        _overlay.Host.AllActive().Select(go => go.GetComponent<QuiboImagePage>()).OfType<QuiboImagePage>().Single();

    [Fact]
    public async Task An_image_that_arrives_after_the_page_has_shown_enables_the_answers_and_changes_nothing_else()
    {
        var job = Job("held.png", expired: false);
        var page = ImagePage(job);
        Open(page);
        _overlay.StepSeconds(0.6f);

        var view = ImageView();
        Assert.Equal(AnimationController.AnimationStatus.Completed, page.PageAnimation.CurrentStatus);
        Assert.False(view.YesButton!.IsEnabled || view.NoButton!.IsEnabled);
        Assert.False(view.YesButton.Button!.Interactable);
        Assert.Equal(Swatch.QuiboGreen, view.YesButton.GetComponent<Engine.UI.Image>()!.Color);
        Assert.Equal(Swatch.QuiboRed, view.NoButton!.GetComponent<Engine.UI.Image>()!.Color);
        Assert.Equal(0.2f, view.YesButton.Label!.Color.A);
        Assert.True(view.ImageScroll!.BusySpinner!.ActiveSelf);
        _overlay.Host.Tap(view.YesButton);
        Assert.Null(job.Answer);

        _release.SetResult();
        await _overlay.StepUntilAsync(() => page.JobSprite.Value is not null, TimeSpan.FromSeconds(10));
        _overlay.Step();

        Assert.True(view.YesButton.IsEnabled && view.NoButton.IsEnabled);
        Assert.Equal(1f, view.YesButton.Label.Color.A);
        Assert.False(view.ImageScroll.BusySpinner.ActiveSelf);
        Assert.Same(page, Queue.CurrentPageController);
        Assert.Equal(default, job.JobFinished);
        _overlay.Host.Tap(view.NoButton);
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
        _overlay.StepSeconds(0.6f);
        if (!skipped)
        {
            await _overlay.StepUntilAsync(() => page.JobSprite.Value is not null, TimeSpan.FromSeconds(10));
            _overlay.StepSeconds(1f);
            Assert.Same(page, Queue.CurrentPageController);
            return;
        }

        if (image == "slow.png")
        {
            // the download has five seconds on the clock
            _overlay.StepSeconds(4f);
            Assert.Same(page, Queue.CurrentPageController);
        }

        await _overlay.StepUntilAsync(() => !ReferenceEquals(Queue.CurrentPageController, page), TimeSpan.FromSeconds(20));
        _overlay.StepSeconds(0.4f);

        Assert.Same(next, Queue.CurrentPageController);
        Assert.Equal(0, last.AboutToShow);
        Assert.Null(job.Answer);
        Assert.True(job.JobFinished >= job.JobStarted && job.JobStarted > DateTime.MinValue);
    }

    [Theory]
    [InlineData("12", true, 12)]
    [InlineData("-3", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData(" 7 ", true, 7)]
    [InlineData("+7", true, 7)]
    [InlineData("0", true, 0)]
    [InlineData("99999999999", false, 0)]
    public async Task The_number_field_accepts_whole_numbers_of_zero_and_more_once_the_image_is_there(string typed, bool accepted, int submitted)
    {
        var job = new QuiboNumberJob { Identifier = "n", MediaUrl = _images.Url("circle.png"), Description = "How many sides?", ExpiresIn = TimeUtility.TimeNow().AddMinutes(10), Unit = "sides" };
        var page = _overlay.Host.OnMainThread(() => new QuiboNumberEntryPageController(Queue, job, "Question 1 of 1", 5, 0f));
        var canSubmit = false;
        page.CanSubmit.Subscribe(v => canSubmit = v);
        Open(page);
        await _overlay.StepUntilAsync(() => page.JobSprite.Value is not null, TimeSpan.FromSeconds(10));
        _overlay.StepSeconds(0.6f);
        var view = _overlay.Host.AllActive().Select(go => go.GetComponent<QuiboNumberEntryPage>()).OfType<QuiboNumberEntryPage>().Single();
        Assert.Equal("Enter a number (sides)", view.PlaceholderLabel!.Text);

        _overlay.Host.Tap(view.InputField!);
        _overlay.Host.Type(typed);

        Assert.Equal(accepted, canSubmit);
        Assert.Equal(accepted, view.SubmitButton!.IsEnabled);
        Assert.Equal(accepted ? Swatch.QuiboBlue : QuiboButton.DisabledSubmitColor, view.SubmitButton.GetComponent<Engine.UI.Image>()!.Color);
        _overlay.Host.Tap(view.SubmitButton);
        Assert.Equal(accepted ? submitted : null, job.Answer);
    }

    [Theory]
    [InlineData(600, 300, 300, 150)]
    [InlineData(300, 600, 200, 400)]
    [InlineData(500, 500, 400, 400)]
    public void A_sprite_is_fitted_to_the_viewport_by_its_longer_side(float spriteWidth, float spriteHeight, float width, float height)
    {
        var viewport = new Vector2(300, 400);
        var fitted = QuiboImageScroll.FittedSize(viewport, new Vector2(spriteWidth, spriteHeight));
        Assert.Equal(new Vector2(width, height), fitted);
    }

    [Fact]
    public void Zoom_stays_between_one_and_six()
    {
        var scroll = _overlay.Host.Runtime.Instantiate(QuiboImageScroll.Create, _overlay.Canvas!.Transform);
        scroll.ZoomOut();
        Assert.Equal(1, scroll.ZoomFactor);
        for (var i = 0; i < 7; i++)
            scroll.ZoomIn();
        Assert.Equal(6, scroll.ZoomFactor);
        Assert.Equal(new Vector3(6, 6, 1), scroll.BackgroundImage!.Transform.LocalScale);
    }
}
