using Engine;
using Engine.Device;
using Engine.UI;

namespace Orvane.UI;

/// <summary>
/// Scales a root canvas so one canvas unit is one logical pixel of the device (a 160 dpi pixel,
/// in steps of 0.5). Applied when enabled and every frame; the canvas is written only on a change.
/// Disabled, the canvas goes back to scale 1 and 1 reference pixel per unit.
/// </summary>
public sealed class LogicalPixelsCanvasScaler : Behaviour
{
    public const float TargetDPI = 160f;
    public const float PixelsPerLogicalPixel = 3f;
    public const float FallbackScreenDPI = 160f;
    public const float DefaultSpritePixelsPerUnit = 100f;

    private Canvas? _canvas;
    private float _prevScaleFactor = 1f;
    private float _prevReferencePixelsPerUnit = 1f;

    /// <summary>The logical-pixel scale of a screen: dpi / 160 rounded to halves (exact quarters to the even half), at least 0.5; 1 when the screen reports no dpi.</summary>
    public static float CalculateCanvasScaleFactor(Screen screen) => CalculateCanvasScaleFactor(screen.Dpi);

    /// <inheritdoc cref="CalculateCanvasScaleFactor(Screen)"/>
    public static float CalculateCanvasScaleFactor(float dpi)
    {
        var v = dpi == 0 ? FallbackScreenDPI / TargetDPI * 2f : dpi / TargetDPI * 2f;
        var rounded = MathF.Round(v, MidpointRounding.ToEven);
        return MathF.Max(0.5f, rounded / 2f);
    }

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        Handle();
    }

    protected override void Update() => Handle();

    protected override void OnDisable()
    {
        SetScaleFactor(1f);
        SetReferencePixelsPerUnit(1f);
    }

    private void Handle()
    {
        if (_canvas is null || !_canvas.IsRootCanvas || _canvas.RenderMode == RenderMode.WorldSpace)
            return;
        SetScaleFactor(CalculateCanvasScaleFactor(Screen));
        SetReferencePixelsPerUnit(DefaultSpritePixelsPerUnit / PixelsPerLogicalPixel);
    }

    private void SetScaleFactor(float scaleFactor)
    {
        if (_canvas is null || MathF.Abs(scaleFactor - _prevScaleFactor) < float.Epsilon)
            return;
        _canvas.ScaleFactor = scaleFactor;
        _prevScaleFactor = scaleFactor;
    }

    private void SetReferencePixelsPerUnit(float referencePixelsPerUnit)
    {
        if (_canvas is null || MathF.Abs(referencePixelsPerUnit - _prevReferencePixelsPerUnit) < float.Epsilon)
            return;
        _canvas.ReferencePixelsPerUnit = referencePixelsPerUnit;
        _prevReferencePixelsPerUnit = referencePixelsPerUnit;
    }
}
