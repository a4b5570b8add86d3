namespace Orvane.Core;

using Engine.Device;

public static class DeviceUtility
{
    /// <summary>The screen's dots per inch as the engine reports it (0 when unknown).</summary>
    public static float DeviceDpi(Screen screen) => screen.Dpi;
}
