using Engine.Mathematics;

namespace Engine.Device;

/// <summary>
/// The device screen in pixels, origin at the bottom-left. The desktop face sets it from its window
/// (a portrait phone screen); headless runs keep what the host set. <see cref="Dpi"/> 0 means the
/// screen reported none.
/// </summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;
    public float Dpi { get; private set; } = 480;

    /// <summary>The area clear of notches and system bars, in pixels from the bottom-left.</summary>
    public Rect SafeArea { get; private set; } = new(0, 0, 1080, 1920);

    /// <summary>Grows on every change, so per-frame checks compare one number.</summary>
    public int Version { get; private set; }

    /// <summary>Sets size, dpi and safe area (the whole screen when none is given).</summary>
    public void Set(int width, int height, float dpi, Rect? safeArea = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegative(dpi);
        var safe = safeArea ?? new Rect(0, 0, width, height);
        if (width == Width && height == Height && dpi == Dpi && safe == SafeArea)
            return;
        Width = width;
        Height = height;
        Dpi = dpi;
        SafeArea = safe;
        Version++;
    }
}
