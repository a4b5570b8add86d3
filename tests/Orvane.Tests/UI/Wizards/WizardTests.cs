/*
 * Drives the wizard through an overlay harness and checks what appears on the canvas. A test hands
 * pages to the controller or asks the queue to move, then steps the harness, because views,
 * backgrounds and fades change only as stepped time passes. It then reads the queue, the counters
 * on the step pages and the components found on active objects. The harness, the sinks and the
 * wizard belong to one test, since xUnit builds a new instance of the class for each. The step
 * lengths matter: some readings must fall inside a transition and others after its end.
 */
namespace Orvane.Tests.UI.Wizards;

using Engine.UI;
using Orvane.Tests.Core;
using Orvane.Tests.UI.Overlay;
using Orvane.UI.Animation;
using Orvane.UI.Wizards;
using Orvane.Reactive;

/// <summary>The wizard on the overlay canvas: opening and closing, moving between pages, the backgrounds, cancellation and the back key.</summary>
public sealed class WizardTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the sinks are in place before the harness is
    /// built.
    /// </summary>
    private readonly CapturedSinks _sinks = new();
    private readonly OverlayHarness _overlay = new();
    private readonly Wizard _view;

    public WizardTests()
    {
        // Page views are found below by their StepPageView component, so this factory must be set
        // before a wizard opens.
        _view = _overlay.Canvas!.Wizard!;
        _view.QuiboPageFactory = StepPage.Factory();
    }

    public void Dispose()
    {
        // Reverse order of creation, so the sinks outlast whatever the overlay does while it shuts
        // down.
        _overlay.Dispose();
        _sinks.Dispose();
    }

    private WizardController Controller => _overlay.Wizard;

    private WizardQueue Queue => Controller.WizardQueue;

    private float ContentsAlpha => _view.PageContentsContainer!.GameObject.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// The pages are tied to this test's queue but not yet in it; they enter it through OpenWizard.
    /// </summary>
    private StepPage[] Pages(params string[] names) => [.. names.Select(n => new StepPage(Queue, n))];

    /// <summary>
    /// Looks only at active objects, so a view that was removed or switched off drops out. OfType
    /// discards the nulls from objects without the component.
    /// </summary>
    private List<StepPageView> Views() => [.. _overlay.Host.AllActive().Select(go => go.GetComponent<StepPageView>()).OfType<StepPageView>()];

    /// <summary>
    /// Null when the page has no active view. Two active views of one page make SingleOrDefault
    /// throw, so a leftover duplicate fails the test.
    /// </summary>
    private StepPageView? ViewOf(StepPage page) => Views().SingleOrDefault(v => v.Page == page);

    /// <summary>
    /// Null when no active object carries the component; two of the same kind throw, so stacked
    /// backgrounds cannot go unnoticed.
    /// </summary>
    private T? Background<T>() where T : class =>
        _overlay.Host.AllActive().Select(go => go.GetComponent<T>()).OfType<T>().SingleOrDefault();

    [Fact]
    public void A_wizard_opens_with_its_first_page_ignores_a_second_opening_moves_on_and_closes_after_its_last_page()
    {
        var closed = 0;
        Controller.WizardHasClosedTrigger.Subscribe(() => closed++);
        var (a, b) = (new StepPage(Queue, "a"), new StepPage(Queue, "b"));
        var late = new StepPage(Queue, "late");

        Controller.OpenWizard([a, b]);
        // Arrives while the first wizard is open, so its page never joins the queue; the end of
        // the test checks that it was disposed without being shown.
        Controller.OpenWizard([late]);
        _overlay.Step();

        Assert.NotNull(Background<WizardBackground>());
        Assert.Equal([a, b], Queue.PageControllers);
        Assert.Same(a, Queue.CurrentPageController);
        Assert.Equal([a], Views().Select(v => v.Page));
        Assert.Equal((1, 0), (a.AboutToShow, a.HasShown));
        // the contents stay hidden for the first three quarters of the opening
        _overlay.StepSeconds(0.3f);
        Assert.Equal(0f, ContentsAlpha);
        // The page already counts as shown while its contents are still transparent, so HasShown
        // does not wait for the fade.
        Assert.Equal(1, a.HasShown);
        // Brings the opening to about 0.55 s in all, past its end.
        _overlay.StepSeconds(0.25f);
        Assert.Equal(AnimationController.AnimationStatus.Completed, Controller.WizardAnimation.CurrentStatus);
        Assert.Equal(1f, ContentsAlpha);

        Queue.NavigateToNextPage(a);
        _overlay.StepSeconds(0.35f);
        Assert.Equal([b], Views().Select(v => v.Page));
        Assert.Equal((1, 1), (b.AboutToShow, b.HasShown));
        Assert.Equal(0, closed);

        // There is no page after b, so moving on starts the closing, which runs the opening
        // animation backwards.
        Queue.NavigateToNextPage(b);
        _overlay.StepSeconds(0.2f);
        Assert.Equal(AnimationController.AnimationStatus.Reverse, Controller.WizardAnimation.CurrentStatus);
        _overlay.StepSeconds(0.3f);
        // The trigger fires once, at the end of the reversed animation, and by then the queue is
        // empty and its pages are disposed.
        Assert.Equal(1, closed);
        Assert.Empty(Views());
        Assert.Null(Background<WizardBackground>());
        Assert.Empty(Queue.PageControllers);
        Assert.False(Queue.HasBackground);
        Assert.True(a.Disposed && b.Disposed);
        Assert.True(late.Disposed);
        Assert.Equal(0, late.AboutToShow);
    }

    [Fact]
    public void Going_back_shows_the_earlier_page_again_with_a_new_view_and_back_from_the_first_page_closes()
    {
        var closed = 0;
        Controller.WizardHasClosedTrigger.Subscribe(() => closed++);
        var pages = Pages("a", "b");
        Controller.OpenWizard(pages);
        _overlay.StepSeconds(0.6f);
        // Kept to compare by reference later: returning to a page must build another view, not
        // revive this one.
        var first = ViewOf(pages[0]);

        Queue.NavigateToNextPage(pages[0]);
        _overlay.StepSeconds(0.35f);
        Queue.NavigateToPreviousPage(pages[1]);
        _overlay.StepSeconds(0.35f);

        var again = ViewOf(pages[0]);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        // The page object itself is reused, so its counters go from 1 to 2 although its view is
        // new.
        Assert.Equal((2, 2), (pages[0].AboutToShow, pages[0].HasShown));
        Assert.Null(ViewOf(pages[1]));

        // No page lies before the first, so stepping back closes the wizard just as moving on from
        // the last page does.
        Queue.NavigateToPreviousPage(pages[0]);
        _overlay.StepSeconds(0.5f);
        Assert.Equal(1, closed);
        Assert.Empty(Views());
    }

    [Fact]
    public void A_page_asked_to_leave_twice_moves_the_wizard_on_by_one_page()
    {
        var pages = Pages("a", "b", "c");
        Controller.OpenWizard(pages);
        _overlay.StepSeconds(0.6f);

        Queue.NavigateToNextPage(pages[0]);
        _overlay.StepSeconds(0.05f);
        // The second request comes 0.05 s into the move and the third after it has ended. Both
        // name page a, which is no longer the one to leave, so the queue stays on b; if they
        // counted, c would be shown.
        Queue.NavigateToNextPage(pages[0]);
        _overlay.StepSeconds(0.3f);
        Queue.NavigateToNextPage(pages[0]);
        _overlay.StepSeconds(0.3f);

        Assert.Same(pages[1], Queue.CurrentPageController);
        Assert.Equal([pages[1]], Views().Select(v => v.Page));
        Assert.Equal(0, pages[2].AboutToShow);
    }

    [Fact]
    public void The_preparation_spinner_serves_as_the_background_darkening_as_the_wizard_opens_and_a_cancelled_preparation_leaves_nothing()
    {
        Controller.BeginPreload();
        _overlay.Step();
        var spinner = Background<WizardSpinnerBackground>()!;
        Assert.Equal(0.7f, spinner.BackgroundImage!.Color.A, 3);
        Assert.True(spinner.Spinner!.ActiveSelf);
        Assert.True(Queue.HasBackground);

        // Cancelling removes the spinner background and clears HasBackground, so the next opening
        // makes an ordinary background.
        Controller.CancelPreload();
        _overlay.Step();
        Assert.Null(Background<WizardSpinnerBackground>());
        Assert.False(Queue.HasBackground);
        Controller.OpenWizard(Pages("a"));
        _overlay.StepSeconds(0.6f);
        Assert.NotNull(Background<WizardBackground>());
        Assert.Equal(1f, Background<WizardBackground>()!.BackgroundImage!.Color.A, 3);
        Controller.CloseWizard();
        _overlay.StepSeconds(0.3f);
        Assert.Null(Background<WizardBackground>());

        Controller.BeginPreload();
        // Opened while the preparation is still active, so the spinner background is kept, its
        // spinner switched off, and no second background is laid over it.
        Controller.OpenWizard(Pages("b"));
        _overlay.Step();
        spinner = Background<WizardSpinnerBackground>()!;
        Assert.Null(Background<WizardBackground>());
        Assert.False(spinner.Spinner!.ActiveSelf);
        _overlay.StepSeconds(0.6f);
        // The same image has gone from 0.7 to full opacity during the opening.
        Assert.Equal(1f, spinner.BackgroundImage!.Color.A, 3);
        Controller.CloseWizard();
        _overlay.StepSeconds(0.2f);
        // About half faded 0.2 s into the closing. The reading has to come before 0.3 s, when the
        // background is gone.
        Assert.InRange(spinner.BackgroundImage!.Color.A, 0.4f, 0.6f);
        _overlay.StepSeconds(0.1f);
        Assert.Null(Background<WizardSpinnerBackground>());
    }

    [Fact]
    public void A_wizard_closed_while_it_opens_is_cleared_and_the_next_wizard_shows_only_its_own_pages()
    {
        var closed = 0;
        Controller.WizardHasClosedTrigger.Subscribe(() => closed++);
        var first = Pages("a", "b");
        Controller.OpenWizard(first);
        _overlay.StepSeconds(0.2f);

        // Only 0.2 s in, the opening is still running. Closing must still fire the trigger once,
        // empty the queue and dispose both pages, including b, which was never reached.
        Controller.CloseWizard();
        _overlay.StepSeconds(0.3f);

        Assert.Equal(1, closed);
        Assert.Empty(Queue.PageControllers);
        Assert.True(first.All(p => p.Disposed));
        var second = Pages("c");
        Controller.OpenWizard(second);
        _overlay.StepSeconds(0.6f);
        Assert.Equal(second, Queue.PageControllers);
        Assert.Equal([second[0]], Views().Select(v => v.Page));
    }

    [Fact]
    public void Only_pagable_pages_count_for_the_page_dots()
    {
        var pages = new[] { new StepPage(Queue, "intro"), new StepPage(Queue, "one", pagable: true), new StepPage(Queue, "two", pagable: true), new StepPage(Queue, "three", pagable: true) };
        Controller.OpenWizard(pages);

        Assert.Equal(3, Queue.PagableCount);
        // The index counts pagable pages only, from 0: intro gets -1 and does not shift the
        // others, so one, two and three get 0, 1 and 2.
        Assert.Equal([-1, 0, 1, 2], pages.Select(Queue.PageIndex));
        // Being pagable is not enough; a page outside the queue also gets -1.
        Assert.Equal(-1, Queue.PageIndex(new StepPage(Queue, "elsewhere", pagable: true)));
    }

    [Fact]
    public void A_page_of_no_known_kind_is_logged_and_opens_nothing()
    {
        Controller.OpenWizard([null]);
        _overlay.StepSeconds(0.6f);

        Assert.Contains("Error Invalid wizard page type", _sinks.Log.Lines);
        Assert.Null(Queue.CurrentPageController);
        Assert.Empty(Views());
    }

    [Fact]
    public void A_page_that_fails_to_show_is_reported_and_leaves_no_backdrop_over_the_game()
    {
        var broken = new StepPage(Queue, "broken", broken: true);

        Controller.OpenWizard([broken, new StepPage(Queue, "b")]);
        _overlay.StepSeconds(0.6f);

        Assert.Contains(_sinks.Analytics.Reports, r => r.Message.Contains("This page cannot show", StringComparison.Ordinal));
        // One failing page ends the whole wizard: the healthy page b is not shown in its place.
        Assert.False(Controller.IsShowing);
        Assert.Null(Background<WizardBackground>());
        Assert.Empty(Views());
        Assert.True(broken.Disposed);
        // A backdrop left behind would catch this tap, so a count of 1 proves that the game gets
        // its input back.
        _overlay.TapScreenCorner();
        Assert.Equal(1, _overlay.GameTaps);
        Controller.OpenWizard(Pages("c"));
        _overlay.StepSeconds(0.6f);
        Assert.Single(Views());
    }

    [Fact]
    public void A_cancellation_reaches_every_listener_with_the_current_page_and_closes_nothing_and_the_back_key_passes_the_wizard_by()
    {
        var heard = new List<string>();
        Controller.CancelWizardTrigger.Subscribe(p => heard.Add("first " + (p?.ToString() ?? "none")));
        Controller.CancelWizardTrigger.Subscribe(p => heard.Add("second " + (p?.ToString() ?? "none")));
        // No wizard is open yet, so the listeners are still called, but with no page, which is
        // recorded as none.
        Controller.RequestCloseWizard();
        var pages = Pages("a");
        Controller.OpenWizard(pages);
        _overlay.StepSeconds(0.6f);

        pages[0].CancelWizard();
        _overlay.PressBack();
        _overlay.StepSeconds(0.5f);

        // Listeners hear in the order they subscribed, and the back key adds no entry of its own.
        Assert.Equal(["first none", "second none", "first a", "second a"], heard);
        // The wizard does not consume the back key, so the press goes on to the host game.
        Assert.Equal(1, _overlay.HostGameBackPresses);
        // the backdrop catches taps meant for the game below
        _overlay.TapScreenCorner();
        Assert.Equal(0, _overlay.GameTaps);
        Assert.True(Controller.IsShowing);
        Assert.Equal([pages[0]], Views().Select(v => v.Page));

        // a popup opened over the wizard lies above it, and the back key closes the popup, not the wizard
        _overlay.OpenAlert("Leave?");
        _overlay.StepSeconds(0.5f);
        // Later siblings are drawn over earlier ones, so the higher index puts popups on top.
        Assert.True(_overlay.Canvas!.PopupsFactory!.Transform.GetSiblingIndex() > _view.Transform.GetSiblingIndex());
        _overlay.PressBack();
        _overlay.StepSeconds(0.5f);
        Assert.Equal(0, _overlay.Popups.Count);
        Assert.True(Controller.IsShowing);
        // Still 1 from the earlier press: the popup used up this one.
        Assert.Equal(1, _overlay.HostGameBackPresses);
    }
}
