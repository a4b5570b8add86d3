using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI;

/// <summary>Insets the listed rectangles vertically to the device safe area (without the bar's strip), at start and whenever the safe area's size changes.</summary>
public sealed class CanvasSafeArea : Behaviour
{
    private Vector2 _lastSafeArea;
    private Canvas? _canvas;

    /// <summary>The rectangles to keep inside the safe area, in order.</summary>
    public List<RectTransform> SafeAreas { get; } = [];

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _lastSafeArea = Screen.SafeArea.Size;
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!Runtime.Application.IsMobilePlatform)
            return;
        var size = Screen.SafeArea.Size;
        if (Vector2.DistanceSquared(size, _lastSafeArea) < 1e-10f)
            return;
        _lastSafeArea = size;
        Apply();
    }

    private void Apply()
    {
        var safe = Screen.SafeArea;
        var scale = _canvas?.ScaleFactor ?? 1f;
        foreach (var rect in SafeAreas)
            rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, safe.Y / scale, safe.Height / scale);
    }
}
