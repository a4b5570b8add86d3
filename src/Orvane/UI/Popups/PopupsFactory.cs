using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Reactive;
using Orvane.UI.Widgets;

namespace Orvane.UI.Popups;

/// <summary>
/// The view side of the popup stack on the overlay canvas: it shows the top popup's view, rebuilt
/// whenever the top changes, over a dimmed backdrop that catches every tap while a popup is open
/// or fading out.
/// </summary>
public sealed class PopupsFactory : Behaviour
{
    private GameObject? _currentPopup;
    private bool _hasTop;
    private float _backgroundAlpha;

    /// <summary>The alpha group of the backdrop.</summary>
    public CanvasGroup? BackgroundFade { get; set; }

    /// <summary>The parent of the popup views (kept inside the safe area).</summary>
    public RectTransform? PopupsContainer { get; set; }

    /// <summary>The view of the top popup, or null.</summary>
    public PopupBase? CurrentPopup => _currentPopup?.GetComponent<PopupBase>();

    public void Setup(PopupsStack popupsStack)
    {
        ArgumentNullException.ThrowIfNull(popupsStack);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        popupsStack.TopPopupController.Subscribe(TopPopupChanged).AddTo(group);
        popupsStack.BackgroundFade.Subscribe(alpha =>
        {
            _backgroundAlpha = alpha;
            ApplyBackground();
        }).AddTo(group);
    }

    public void TopPopupChanged(PopupBaseController? controller)
    {
        if (_currentPopup is { } shown)
        {
            // hidden now, gone at the end of the frame
            shown.SetActive(false);
            Destroy(shown);
            _currentPopup = null;
        }
        _hasTop = controller is not null;
        ApplyBackground();
        if (controller is null || PopupsContainer is null)
            return;
        if (PopupTemplates.For(controller.GetType()) is not { } template)
        {
            TLog.Error("No popup view for " + controller.GetType().Name);
            return;
        }
        var view = Runtime.Instantiate(template, PopupsContainer);
        view.Setup(controller);
        _currentPopup = view.GameObject;
        controller.OpenPopup();
    }

    private void ApplyBackground()
    {
        if (BackgroundFade is not { IsDestroyed: false } background)
            return;
        background.Alpha = _backgroundAlpha;
        background.GameObject.SetActive(_hasTop || _backgroundAlpha > 0f);
    }

    /// <summary>Builds the backdrop and the popups' container under <paramref name="parent"/>, covering it.</summary>
    public static PopupsFactory Create(Transform parent)
    {
        var root = parent.Child("PopupsFactory");
        root.RectTransform.Stretch();
        var background = ViewKit.Backdrop(root.Transform, "Background");
        var container = root.Transform.Child("PopupsContainer");
        container.RectTransform.Stretch();
        return root.AddComponent<PopupsFactory>(f =>
        {
            f.BackgroundFade = background;
            f.PopupsContainer = container.RectTransform;
        });
    }
}
