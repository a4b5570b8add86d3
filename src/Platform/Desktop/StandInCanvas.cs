using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace Orvane.Platform.Desktop;

/// <summary>
/// The root of what the desktop "phone" itself draws over the app (system toasts, a stand-in ad):
/// an overlay canvas above every canvas of the app, kept across scene loads, scaled to logical
/// pixels (the screen's dpi over 160) and with a <see cref="Safe"/> child inside the safe area.
/// </summary>
public sealed class StandInCanvas : Behaviour
{
    /// <summary>Above the app's own canvases, whatever their order.</summary>
    public const int SortingOrderAboveApp = 30000;

    private Canvas? _canvas;
    private int _screenVersion = -1;

    /// <summary>The child rectangle that covers the screen's safe area.</summary>
    public RectTransform Safe { get; private set; } = null!;

    public static StandInCanvas Create(Runtime runtime, string name, int sortingOffset)
    {
        var root = new GameObject(runtime, name) { KeepAlive = true };
        root.With<Canvas>(c => c.SortingOrder = SortingOrderAboveApp + sortingOffset);
        var safe = root.Transform.Child("Safe");
        safe.RectTransform.Stretch();
        return root.AddComponent<StandInCanvas>(c => c.Safe = safe.RectTransform);
    }

    /// <summary>The logical-pixel scale of the screen, as the app's canvases use it.</summary>
    public static float ScaleFor(float dpi) => dpi <= 0 ? 1f : MathF.Max(0.5f, MathF.Round(dpi / 160f * 2f, MidpointRounding.ToEven) / 2f);

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void Update() => Fit();

    /// <summary>Applies the screen's scale and safe area now (also done every frame).</summary>
    public void Fit()
    {
        if (_canvas is null || _screenVersion == Screen.Version)
            return;
        _screenVersion = Screen.Version;
        var scale = ScaleFor(Screen.Dpi);
        _canvas.ScaleFactor = scale;
        var safe = Screen.SafeArea;
        Safe.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, safe.Y / scale, safe.Height / scale);
    }

    internal static Image Box(Transform parent, string name, Color color, float cornerRadius, bool raycast = false)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = cornerRadius;
            i.RaycastTarget = raycast;
        });
        return go.GetComponent<Image>()!;
    }
}
