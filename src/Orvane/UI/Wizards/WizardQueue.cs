using Orvane.Core;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// The pages of the wizard in order and the page showing. A page leaves with
/// <see cref="NavigateToNextPage"/> or <see cref="NavigateToPreviousPage"/>; once it has faded out the
/// queue opens the page in that direction, and stepping past either end closes the wizard. Owned
/// by the <see cref="WizardController"/>. Main thread only.
/// </summary>
public sealed class WizardQueue
{
    private readonly PublishSubject<VoidObject> _closeWizardTrigger = new();
    private readonly PublishSubject<VoidObject> _cancelWizardTrigger = new();
    private readonly List<WizardPageControllerBase?> _pageControllers = [];
    private Direction _currentDirection;
    private int _currentIndex;

    internal WizardQueue()
    {
    }

    /// <summary>The direction the queue moves when the leaving page has faded out.</summary>
    public enum Direction
    {
        Next = 0,
        Previous = 1,
    }

    /// <summary>The page last opened (read by a cancellation request); kept after the wizard has closed.</summary>
    public WizardPageControllerBase? CurrentPageController { get; private set; }

    /// <summary>Makes the views; set by the <see cref="Wizard"/> view when it is bound. Nothing is shown without it.</summary>
    public IWizardPageFactory? WizardPageFactory { get; set; }

    /// <summary>Whether a background (plain or with the spinner) stands for the current wizard.</summary>
    public bool HasBackground { get; private set; }

    /// <summary>Asks the controller to close the wizard at once.</summary>
    public IObservable<VoidObject> CloseWizardTrigger => _closeWizardTrigger;

    /// <summary>Asks the controller to send a cancellation request with the current page.</summary>
    public IObservable<VoidObject> CancelWizardTrigger => _cancelWizardTrigger;

    /// <summary>The pages of the current wizard, in order (empty when none is open).</summary>
    public IReadOnlyList<WizardPageControllerBase?> PageControllers => _pageControllers;

    /// <summary>The number of pages that count for the page dots.</summary>
    public int PagableCount => _pageControllers.Count(p => p is { IsPagable: true });

    /// <summary>The page's position among the pagable pages (0-based), or −1 when it is not one of them.</summary>
    public int PageIndex(WizardPageControllerBase page)
    {
        var index = 0;
        foreach (var controller in _pageControllers)
        {
            if (controller is not { IsPagable: true })
                continue;
            if (ReferenceEquals(controller, page))
                return index;
            index++;
        }

        return -1;
    }

    /// <summary>The page fades out; then the next page opens (after the last, the wizard closes).</summary>
    public void NavigateToNextPage(WizardPageControllerBase page)
    {
        ArgumentNullException.ThrowIfNull(page);
        _currentDirection = Direction.Next;
        page.DestroyPage(false);
    }

    /// <summary>The page fades out; then the previous page opens again with a new view (before the first, the wizard closes).</summary>
    public void NavigateToPreviousPage(WizardPageControllerBase page)
    {
        ArgumentNullException.ThrowIfNull(page);
        _currentDirection = Direction.Previous;
        page.DestroyPage(false);
    }

    /// <summary>Closes the wizard at once, whichever page shows.</summary>
    public void ForceCloseWizard() => _closeWizardTrigger.Emit(VoidObject.Instance);

    /// <summary>Sends a cancellation request with the current page; its listeners decide whether to close.</summary>
    public void CancelWizard() => _cancelWizardTrigger.Emit(VoidObject.Instance);

    internal void SetupSpinnerBackground(WizardSpinnerBackgroundController controller)
    {
        WizardPageFactory?.OpenWizardSpinnerBackground(controller);
        HasBackground = true;
    }

    internal void SetupBackground(WizardBackgroundController controller)
    {
        WizardPageFactory?.OpenWizardBackground(controller);
        HasBackground = true;
    }

    internal void SetupWizardPages(IEnumerable<WizardPageControllerBase?> pages)
    {
        _pageControllers.AddRange(pages);
        _currentDirection = Direction.Next;
        _currentIndex = 0;
        OpenNextPage(0);
    }

    internal void OpenNextPage(int pageIndex)
    {
        if (pageIndex < 0 || pageIndex >= _pageControllers.Count)
        {
            _closeWizardTrigger.Emit(VoidObject.Instance);
            return;
        }

        var page = _pageControllers[pageIndex];
        CurrentPageController = page;
        switch (page)
        {
            case LeaguePageControllerBase league:
                WizardPageFactory?.OpenLeaguePage(league);
                break;
            case QuiboPageControllerBase quibo:
                WizardPageFactory?.OpenQuiboPage(quibo);
                break;
            default:
                TLog.Error("Invalid wizard page type");
                return;
        }

        page.AnimatePageIn();
    }

    /// <summary>The current page has faded out: one step in the current direction.</summary>
    internal void PageHasClosed()
    {
        _currentIndex += _currentDirection == Direction.Next ? 1 : -1;
        OpenNextPage(_currentIndex);
    }

    /// <summary>Clears every view, disposes and forgets the pages; the next wizard sets direction and index again.</summary>
    internal void Cleanup()
    {
        WizardPageFactory?.ClearPages();
        var pages = _pageControllers.ToList();
        _pageControllers.Clear();
        HasBackground = false;
        foreach (var page in pages)
            page?.Dispose();
    }
}
