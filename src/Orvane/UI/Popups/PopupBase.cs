using Engine;
using Engine.UI;
using Orvane.Reactive;

namespace Orvane.UI.Popups;

/// <summary>
/// Base of every popup view: scales its box by its controller's scale and, every frame, advances
/// that animation with the frame time. Popup views are made and destroyed only by the popups factory.
/// </summary>
public abstract class PopupBase : Behaviour
{
    /// <summary>The popup's box, scaled in and out.</summary>
    public RectTransform? PopupTransform { get; set; }

    public RxBehaviour? RxBehaviour { get; private set; }

    protected PopupBaseController? Controller { get; private set; }

    public virtual void Setup(PopupBaseController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Controller = controller;
        RxBehaviour = GameObject.GetOrCreateRxBehaviour();
        if (PopupTransform is { } popup)
            controller.Scale.SubscribeToLocalScale(popup).AddTo(RxBehaviour.Group);
    }

    protected override void Update() => Controller?.Refresh(Time.DeltaTime);
}
