/*
 * Gives question page tests a wizard on the overlay harness and a loopback image server whose
 * replies the test controls. Initialisation fetches one real image from the test server and starts
 * the loopback app that serves it. A test then makes a job, wraps it in a page controller and
 * shows it with Open. Release is the gate shared between the test and a held image request.
 */
namespace Orvane.Tests.Quibo;

using Orvane.Core;
using Orvane.Quibo;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tests.UI.Overlay;
using Orvane.Tests.UI.Wizards;
using Orvane.UI;
using Orvane.UI.Wizards;

/// <summary>
/// A question page test: the wizard on the fake clock, images from the local server, one held back
/// until the test lets it go, and one that never answers.
/// </summary>
public abstract class QuiboPageTest : IAsyncLifetime
{
    private protected CapturedSinks Sinks = new();
    private protected OverlayHarness Overlay { get; } = new();
    /// <summary>
    /// Asynchronous continuations keep the waiting request handler from running inline on the test
    /// thread that completes the gate.
    /// </summary>
    private protected TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TestServer _server = null!;
    private LoopbackHttpApp _images = null!;
    private byte[] _circle = [];

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _circle = await _server.Http.GetByteArrayAsync(new Uri("quibo/media/circle.png", UriKind.Relative), TestContext.Current.CancellationToken);
        _images = await LoopbackHttpApp.StartAsync(async (request, context) =>
        {
            // Only the request being aborted ends this delay, and it does so by throwing, so the
            // 404 branch below is not reached for the slow image.
            if (request.PathAndQuery == "/slow.png")
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            if (request.PathAndQuery == "/held.png")
                await Release.Task.WaitAsync(context.RequestAborted);
            if (request.PathAndQuery is "/held.png" or "/circle.png")
                await context.Response.Body.WriteAsync(_circle, context.RequestAborted);
            else
                context.Response.StatusCode = 404;
        });
        Overlay.Canvas!.Wizard!.QuiboPageFactory = new QuiboPageFactory();
    }

    public async ValueTask DisposeAsync()
    {
        // The gate is opened before the servers stop so that no held request is left waiting on
        // it. TrySetResult is used because a test may have opened it already, and SetResult would
        // then throw.
        Release.TrySetResult();
        Overlay.Dispose();
        await _images.DisposeAsync();
        await _server.DisposeAsync();
        Sinks.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The address of an image of the test's image server: "circle.png", "held.png" (until released), "slow.png" (never), anything else 404.</summary>
    private protected string ImageUrl(string image) => _images.Url(image);

    private protected WizardQueue Queue => Overlay.Wizard.WizardQueue;

    private protected QuiboBooleanJob Job(string image, bool expired) => new()
    {
        Identifier = image,
        MediaUrl = _images.Url(image),
        Description = "Is this shape a circle?",
        ExpiresIn = TimeUtility.TimeNow().AddMinutes(expired ? -1 : 10),
    };

    private protected QuiboImagePageController ImagePage(QuiboBooleanJob job) =>
        Overlay.Host.OnMainThread(() => new QuiboImagePageController(Queue, job, "Question 1 of 1", 5, 0f));

    /// <summary>Opens the question followed by two plain pages.</summary>
    private protected (StepPage Next, StepPage Last) Open(QuiboPageControllerBase question)
    {
        // The factory must be in place before OpenWizard. It replaces the one set at
        // initialisation and adds a view for StepPage, the plain page these tests queue after the
        // question.
        Overlay.Canvas!.Wizard!.QuiboPageFactory = new QuiboPageFactory(new WizardPageTemplates<QuiboPageControllerBase>()
            .Add<QuiboImagePageController, QuiboImagePage>(QuiboImagePage.Create)
            .Add<QuiboNumberEntryPageController, QuiboNumberEntryPage>(QuiboNumberEntryPage.Create)
            .Add<StepPage, StepPageView>(StepPageView.Create));
        var next = new StepPage(Queue, "next");
        var last = new StepPage(Queue, "last");
        Overlay.Host.OnMainThread(() => Overlay.Wizard.OpenWizard([question, next, last]));
        return (next, last);
    }

    /// <summary>
    /// Single makes this throw unless exactly one image page is active.
    /// </summary>
    private protected QuiboImagePage ImageView() =>
        Overlay.Host.AllActive().Select(go => go.GetComponent<QuiboImagePage>()).OfType<QuiboImagePage>().Single();
}
