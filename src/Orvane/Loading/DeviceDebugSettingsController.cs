using Engine.Device;
using Orvane.Core;
using Orvane.Reactive;

namespace Orvane.Loading;

/// <summary>
/// A diagnostic of the screen density: the dpi the engine reports, the dpi the device reports and
/// the logical-pixel scale of each. Its values are fixed when it is made; it changes no setting.
/// </summary>
public sealed class DeviceDebugSettingsController
{
    private readonly Variable<string> _deviceModel = new("");
    private readonly Variable<float> _unityDpi;
    private readonly Variable<float> _unityScaleFactor;
    private readonly Variable<float> _calculatedDpi;
    private readonly Variable<float> _calculatedScaleFactor;

    public DeviceDebugSettingsController(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _unityDpi = new Variable<float>(screen.Dpi);
        _unityScaleFactor = new Variable<float>(CalculateCanvasScaleFactor(screen.Dpi));
        var deviceDpi = DeviceUtility.DeviceDpi(screen);
        _calculatedDpi = new Variable<float>(deviceDpi);
        _calculatedScaleFactor = new Variable<float>(CalculateCanvasScaleFactor(deviceDpi));
    }

    public IReadableData<string> DeviceModel => _deviceModel;
    public IReadableData<float> UnityDpi => _unityDpi;
    public IReadableData<float> UnityScaleFactor => _unityScaleFactor;
    public IReadableData<float> CalculatedDpi => _calculatedDpi;
    public IReadableData<float> CalculatedScaleFactor => _calculatedScaleFactor;

    /// <summary>The logical-pixel rule without its fallback for an unknown density: dpi 0 gives the least scale, 0.5.</summary>
    public static float CalculateCanvasScaleFactor(float dpi) => MathF.Max(0.5f, MathF.Round(dpi / 160f * 2f, MidpointRounding.ToEven) / 2f);
}
