using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>The plain backdrop of a wizard: black, growing from nothing to the screen's height while the wizard opens; it catches every tap.</summary>
public sealed class WizardBackground : Behaviour
{
    private Canvas? _canvas;
    private RectTransform? _rect;

    public Image? BackgroundImage { get; set; }

    public void Setup(WizardBackgroundController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (BackgroundImage is not { } image)
            return;
        image.Color = Swatch.Black.WithAlpha(0f);
        _canvas = GetComponentInParent<Canvas>();
        _rect = image.RectTransform;
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        controller.BackgroundScaleFactor.Subscribe(LayOut).AddTo(group);
        controller.BackgroundAlpha.Subscribe(alpha =>
        {
            if (!image.IsDestroyed)
                image.Color = Swatch.Black.WithAlpha(alpha);
        }).AddTo(group);
    }

    protected override void Start() => LayOut(0f);

    private void LayOut(float scale)
    {
        if (_rect is not { IsDestroyed: false } rect)
            return;
        var canvasScale = _canvas is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Screen.Height / canvasScale * scale);
    }

    /// <summary>The template: a black image across the parent, centred vertically, laid out to its height by the animation.</summary>
    public static WizardBackground Create(Transform parent)
    {
        var root = parent.Child("WizardBackground").With<Image>(i => i.Color = Swatch.Black.WithAlpha(0f));
        var rect = root.RectTransform;
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = Vector2.Zero;
        return root.AddComponent<WizardBackground>(b => b.BackgroundImage = root.GetComponent<Image>());
    }
}
