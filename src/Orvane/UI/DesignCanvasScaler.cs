/*
 * Keeps the canvas scale in step with the safe area: Update detects a change, Store computes the
 * scale, and SetScaleFactor writes it only when it differs from the last one written.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.UI.GameBar;

namespace Orvane.UI;

/// <summary>Scales a canvas so a 360 × 640 design fits inside the game canvas's safe area; re-applied when that area changes. Disabled: scale 1, 100 reference pixels per unit.</summary>
public sealed class DesignCanvasScaler : Behaviour
{
    private Canvas? _canvas;
    private float _prevScaleFactor = 1f;
    private float _prevReferencePixelsPerUnit = 100f;
    private Rect _lastSafeArea;

    public float DesignWidth { get; set; } = 360f;
    public float DesignHeight { get; set; } = 640f;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Store();
    }

    protected override void OnEnable() => Store();

    protected override void Update()
    {
        if (GameCanvas.SafeArea(Screen) != _lastSafeArea)
            Store();
    }

    protected override void OnDisable()
    {
        // Goes through SetScaleFactor so the remembered scale also becomes 1; otherwise enabling
        // again could skip the write.
        SetScaleFactor(1f);
        if (_canvas is not null && !Mathf.Approximately(100f, _prevReferencePixelsPerUnit))
        {
            _canvas.ReferencePixelsPerUnit = 100f;
            _prevReferencePixelsPerUnit = 100f;
        }
    }

    private void Store()
    {
        _lastSafeArea = GameCanvas.SafeArea(Screen);
        // The smaller ratio lets both directions fit: 1080 × 1600 gives min(3, 2.5) = 2.5.
        SetScaleFactor(MathF.Min(_lastSafeArea.Width / DesignWidth, _lastSafeArea.Height / DesignHeight));
    }

    private void SetScaleFactor(float scaleFactor)
    {
        // A zero scale, from an area with no height, is ignored and the previous one stays.
        if (_canvas is null || scaleFactor <= 0 || Mathf.Approximately(scaleFactor, _prevScaleFactor))
            return;
        _canvas.ScaleFactor = scaleFactor;
        _prevScaleFactor = scaleFactor;
    }
}
