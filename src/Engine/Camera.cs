using Engine.Mathematics;

namespace Engine;

/// <summary>An orthographic camera: it shows 2 × <see cref="OrthographicSize"/> world units of height, centred on its position.</summary>
public sealed class Camera : Behaviour
{
    private float? _aspect;

    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.Black;
    public int Depth { get; set; }

    /// <summary>Width ÷ height; the screen's unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)Runtime.Screen.Width / Runtime.Screen.Height;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    protected override void OnEnable() => Runtime.RegisterCamera(this);

    protected override void OnDisable() => Runtime.UnregisterCamera(this);
}
