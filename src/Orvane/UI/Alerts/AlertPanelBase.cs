using Engine;
using Engine.UI;
using Orvane.Reactive;
using Orvane.UI.Widgets;

namespace Orvane.UI.Alerts;

/// <summary>
/// The view of a full-screen alert: a dimming backdrop over the whole screen and the alert's
/// box, scaled in and out by its controller. The overlay canvas keeps the object active while the
/// controller is visible.
/// </summary>
public abstract class AlertPanelBase : Behaviour
{
    /// <summary>The alpha group of the dimming backdrop (optional).</summary>
    public CanvasGroup? Background { get; set; }

    /// <summary>The alert's box.</summary>
    public RectTransform? PanelTransform { get; set; }

    /// <summary>The rectangle kept inside the screen's safe area, in which the box is centred.</summary>
    public RectTransform? SafeArea { get; set; }

    public RxBehaviour? RxBehaviour { get; private set; }

    protected AlertControllerBase? Controller { get; private set; }

    /// <summary>Binds the backdrop's alpha and the box's scale to <paramref name="controller"/>.</summary>
    public virtual void Setup(AlertControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Controller = controller;
        RxBehaviour = GameObject.GetOrCreateRxBehaviour();
        var group = RxBehaviour.Group;
        if (Background is { } background)
        {
            controller.BackgroundAlpha.Subscribe(alpha =>
            {
                if (!background.IsDestroyed)
                    background.Alpha = alpha;
            }).AddTo(group);
        }
        if (PanelTransform is { } panel)
            controller.Scale.SubscribeToLocalScale(panel).AddTo(group);
    }

    /// <summary>
    /// The frame every alert shares, under <paramref name="parent"/> and covering it: the backdrop,
    /// and a card centred in the safe area with the alert's title (from the string table) over a
    /// stack for its texts and one for its buttons. The view component goes on the frame's root.
    /// </summary>
    protected static Frame CreateFrame(Transform parent, string name, string titleKey)
    {
        var root = parent.Child(name);
        root.RectTransform.Stretch();
        var background = ViewKit.Backdrop(root.Transform, "Background");
        var safe = root.Transform.Child("SafeArea");
        safe.RectTransform.Stretch();
        var card = ViewKit.Card(safe.Transform, "Panel", InterfaceConstants.PopupWidth, 24);
        var texts = ViewKit.Stack(card, "Texts", 8);
        ViewKit.FixedText(texts, "Title", TextRole.Title, Swatch.White, titleKey);
        var buttons = ViewKit.Stack(card, "Buttons", 12);
        return new Frame(root, background, safe.RectTransform, card, texts, buttons);
    }

    /// <summary>Adds the alert's view to its frame, with the frame's parts set before its hooks run.</summary>
    protected static T Attach<T>(Frame frame, Action<T> configure) where T : AlertPanelBase, new() =>
        frame.Root.AddComponent<T>(panel =>
        {
            panel.Background = frame.Background;
            panel.SafeArea = frame.SafeArea;
            panel.PanelTransform = frame.Card;
            configure(panel);
        });

    /// <summary>The parts of an alert's frame.</summary>
    protected readonly record struct Frame(GameObject Root, CanvasGroup Background, RectTransform SafeArea, RectTransform Card, RectTransform Texts, RectTransform Buttons);
}
