using System.Numerics;
using Engine;
using Engine.Device;
using Engine.UI;

namespace Orvane.UI.Arcade.Panels;

/// <summary>
/// The safe-area arithmetic the panel blocks share, in canvas units of the canvas that holds them,
/// and their refresh: at start, and each frame on a phone when the safe area's size has changed.
/// </summary>
public abstract class ArcadeSafeArea : Behaviour
{
    private Vector2 _lastSafeArea;

    /// <summary>Pixels from the screen's top to the safe area's top.</summary>
    public static float TopInset(Screen screen) => screen.Height - screen.SafeArea.Height - screen.SafeArea.Y;

    public static float ScaleOf(Component view) => view.GetComponentInParent<Canvas>()?.ScaleFactor is > 0 and var s ? s : 1f;

    protected override void Awake() => _lastSafeArea = Screen.SafeArea.Size;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (!Runtime.Application.IsMobilePlatform)
            return;
        var size = Screen.SafeArea.Size;
        if (Vector2.DistanceSquared(size, _lastSafeArea) < 1e-10f)
            return;
        _lastSafeArea = size;
        Refresh();
    }

    /// <summary>Lays the block out for the current safe area.</summary>
    public void Refresh()
    {
        var scale = ScaleOf(this);
        var safe = Screen.SafeArea;
        Apply(TopInset(Screen) / scale, safe.Y / scale, safe.X / scale, safe.Width / scale, Screen.Height / scale);
    }

    /// <param name="top">The top inset.</param>
    /// <param name="bottom">The bottom inset.</param>
    /// <param name="left">The left inset.</param>
    /// <param name="width">The safe area's width.</param>
    /// <param name="screenHeight">The screen's height.</param>
    protected abstract void Apply(float top, float bottom, float left, float width, float screenHeight);

    protected static void PlaceHorizontally(IEnumerable<RectTransform> areas, float left, float width)
    {
        foreach (var area in areas)
            area.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, left, width);
    }
}
