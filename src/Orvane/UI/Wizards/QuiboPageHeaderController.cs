
namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>The header of a survey page: its close button asks to leave the survey.</summary>
public sealed class QuiboPageHeaderController
{
    private readonly PublishSubject<VoidObject> _closeButtonTrigger = new();

    public IObservable<VoidObject> CloseButtonTrigger => _closeButtonTrigger;

    public void CloseButtonTapped() => _closeButtonTrigger.Emit(VoidObject.Instance);
}
