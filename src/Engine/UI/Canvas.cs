using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root screen-space canvas covers the screen: its rectangle is screen size
/// ÷ <see cref="ScaleFactor"/> canvas units, scaled by the factor, so child units are logical pixels.
/// Root canvases draw and take input in <see cref="SortingOrder"/> (higher on top); within a canvas,
/// later siblings are on top. The rectangle covers the screen from the moment the canvas is enabled
/// and follows screen and scale changes in the layout pass.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private float _scaleFactor = 1f;
    private int _appliedScreenVersion = -1;
    private float _appliedScale = float.NaN;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    public Camera? WorldCamera { get; set; }

    /// <summary>Pixels of a sprite that make one canvas unit at scale 1.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit; nested canvases report their root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (value <= 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A scale factor must be positive.");
            _scaleFactor = value;
        }
    }

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
                    root = c;
            return root;
        }
    }

    /// <summary>The screen pixels the canvas covers (the whole screen for a screen-space canvas; a nested canvas reports its root's).</summary>
    public Mathematics.Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.WorldSpace ? root.RectTransform.WorldRect : new Mathematics.Rect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
        }
    }

    /// <summary>Runs the pending layout now, so sizes can be read at once.</summary>
    public void ForceUpdateCanvases() => Runtime.Layout.Run();

    protected override void OnEnable()
    {
        Runtime.RegisterCanvas(this);
        _appliedScreenVersion = -1;
        // sized at once, so the views below read their real size in their own created and start hooks
        UpdateRootRect();
        Runtime.Layout.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnDisable() => Runtime.UnregisterCanvas(this);

    /// <summary>Fits a root screen-space canvas to the screen when screen or scale changed since the last pass.</summary>
    internal void UpdateRootRect()
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas)
            return;
        var screen = Runtime.Screen;
        if (_appliedScreenVersion == screen.Version && _appliedScale == _scaleFactor)
            return;
        _appliedScreenVersion = screen.Version;
        _appliedScale = _scaleFactor;
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(screen.Width / _scaleFactor, screen.Height / _scaleFactor);
        rect.AnchoredPosition = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        rect.LocalScale = new Vector3(_scaleFactor, _scaleFactor, 1f);
        rect.LocalRotation = Quaternion.Identity;
    }
}
