using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.UI.GameBar;

namespace Orvane.UI;

/// <summary>Keeps its rectangle over the game canvas's safe area vertically: inset from the parent's bottom by the area's bottom, as tall as the area (in the canvas's units).</summary>
public sealed class OrvanePadding : Behaviour
{
    private Rect _lastSafeArea;
    private RectTransform? _rectTransform;
    private bool _applied;

    /// <summary>The canvas whose scale converts screen pixels to units.</summary>
    public Canvas? ParentCanvas { get; set; }

    protected override void Awake() => _rectTransform = GameObject.RectTransform;

    protected override void Update()
    {
        var safe = GameCanvas.SafeArea(Screen);
        if (_applied && safe == _lastSafeArea)
            return;
        _lastSafeArea = safe;
        _applied = true;
        var scale = (ParentCanvas ?? GetComponentInParent<Canvas>())?.ScaleFactor ?? 1f;
        _rectTransform!.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, safe.Y / scale, safe.Height / scale);
    }
}
