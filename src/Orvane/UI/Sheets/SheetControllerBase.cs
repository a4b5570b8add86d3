namespace Orvane.UI.Sheets;

using Engine.Mathematics;
using Orvane.Reactive;

/// <summary>
/// The controller of one bottom sheet. It owns the sheet's behaviour controller (slide, fades,
/// resize) and is disposed, with everything it owns, exactly once: when its slide-out has reached
/// the bottom (after <see cref="HasClosed"/>), when another sheet replaces it, or when it was opened
/// while no sheets factory was bound. Main thread only.
/// </summary>
public abstract class SheetControllerBase : IDisposable
{
    private readonly SheetService _sheetService;
    private readonly SubscriptionGroup _subscriptionGroup = new();

    protected SheetControllerBase(SheetService sheetService, RectOffset sheetOffset)
    {
        SheetBehaviourController = new SheetBehaviourController(sheetOffset);
        _sheetService = sheetService ?? throw new ArgumentNullException(nameof(sheetService));
        SheetBehaviourController.ChangeContentsTrigger.Subscribe(CanChangeSheetContents).AddTo(_subscriptionGroup);
        SheetBehaviourController.SheetClosedTrigger.Subscribe(() =>
        {
            _sheetService.SheetHasClosed(this);
            HasClosed();
            Dispose();
        }).AddTo(_subscriptionGroup);
    }

    public SheetBehaviourController SheetBehaviourController { get; }

    /// <summary>True once the sheet has ended and released what it owns.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The sheet's own close path is about to slide it out (not the back key, not a replacement).</summary>
    public abstract void AboutToClose();

    /// <summary>The slide-out has reached the bottom; the sheet is no longer the service's.</summary>
    public abstract void HasClosed();

    /// <summary>The middle of a resize, while the contents are faded out: the moment to change them.</summary>
    public abstract void CanChangeSheetContents();

    public void AnimateSheetIn() => SheetBehaviourController.AnimateSheetIn();

    public void RequestCloseSheet() => SheetBehaviourController.AnimateSheetOut();

    public void RequestSheetResize() => SheetBehaviourController.RequestSheetResize();

    /// <summary>Immediate: the sheet leaves the service and its view goes at once, no hook runs; else it slides out.</summary>
    public void DestroySheet(bool immediate)
    {
        if (!immediate)
        {
            SheetBehaviourController.AnimateSheetOut();
            return;
        }

        _sheetService.SheetHasClosed(this);
        SheetBehaviourController.DestroySheet();
        Dispose();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        OnDisposed();
        _subscriptionGroup.Terminate();
        SheetBehaviourController.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the derived sheet owns; runs once, before the base's own group ends.</summary>
    protected virtual void OnDisposed()
    {
    }
}
