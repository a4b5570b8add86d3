namespace Engine.Raylib.Window;

/// <summary>
/// The phone the desktop window plays. The logical screen stays <see cref="Width"/> × <see cref="Height"/>
/// whatever the window size: the picture is scaled to fit and input is mapped back to it.
/// </summary>
/// <remarks>
/// <see cref="Dpi"/> is the density the screen reports to the game, not the monitor's. The overlay
/// sizes itself in logical pixels from that figure (160 dpi is one logical pixel per screen pixel),
/// so a 450-pixel-wide screen at 160 dpi is 450 logical pixels wide: the width of a large phone.
/// A desktop monitor's own 96 dpi would round to half scale and lay the overlay out at half size.
/// </remarks>
public sealed record WindowSettings
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 900;
    public const float DefaultDpi = 160f;

    public string Title { get; init; } = "Pellam";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public float Dpi { get; init; } = DefaultDpi;

    /// <summary>Logical pixels kept clear at the top, as under a notch or a status bar (0: the whole screen is safe).</summary>
    public int SafeInsetTop { get; init; }

    /// <summary>Logical pixels kept clear at the bottom, as above a gesture bar.</summary>
    public int SafeInsetBottom { get; init; }

    /// <summary>Frames per second the loop aims at; 0 leaves it unbounded.</summary>
    public int TargetFps { get; init; } = 60;

    public bool Resizable { get; init; } = true;

    /// <summary>A hidden window still draws and reads back: for off-screen work and measurements.</summary>
    public bool Hidden { get; init; }
}
