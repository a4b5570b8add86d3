/*
 * Fits the design by setting the camera's orthographic size and shifting the camera. Update
 * compares the area and aspect with the stored pair, and Store must save both before Apply, which
 * computes from them.
 */
using Engine;
using Engine.Mathematics;
using Orvane.UI.GameBar;

namespace Orvane.UI;

/// <summary>Makes an orthographic camera show the 360 × 640 design inside the game canvas's safe area, centred on it; re-applied when the area or the camera's aspect changes.</summary>
public sealed class DesignCameraScaler : Behaviour
{
    private Camera? _camera;
    private Rect _lastSafeArea;
    private float _lastAspect = 1f;

    public float DesignWidth { get; set; } = 360f;
    public float DesignHeight { get; set; } = 640f;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        Store();
    }

    protected override void Update()
    {
        if (_camera is null)
            return;
        if (GameCanvas.SafeArea(Screen) != _lastSafeArea || _camera.Aspect != _lastAspect)
            Store();
    }

    private void Store()
    {
        if (_camera is null)
            return;
        _lastSafeArea = GameCanvas.SafeArea(Screen);
        _lastAspect = _camera.Aspect;
        Apply();
    }

    private void Apply()
    {
        var s = _lastSafeArea;
        // An empty area would divide by zero, so the camera keeps its last view.
        if (s.Width <= 0 || s.Height <= 0 || _camera is null)
            return;
        float width = Screen.Width, height = Screen.Height;
        // The tighter direction decides. On a 1080 × 1920 screen with a 1080 × 1600 area, height
        // does: 640 × 1920 / 1600 × 0.5 = 384.
        var size = DesignWidth / DesignHeight > s.Width / s.Height
            ? DesignWidth * width / s.Width * 0.5f / _lastAspect
            : DesignHeight * height / s.Height * 0.5f;
        _camera.OrthographicSize = size;
        var position = Transform.LocalPosition;
        // With that area at Y 100, 0.4 units per pixel × 60 pixels raises the camera by 24.
        Transform.LocalPosition = position with { X = 0, Y = 2f * size / height * ((height - s.Height - s.Y - s.Y) * 0.5f) };
    }
}
