using Engine;
using Orvane.Core;
using Orvane.Platform.Native;

namespace Pellam.Bootstrap;

/// <summary>
/// The desktop playing the phone: its settings from the app's data folder, the native utility
/// library's stand-in, and its registry of installed apps handed to the engine's link opener, so
/// that "can an app open this" and opening it agree.
/// </summary>
internal static class DesktopDevice
{
    public static DesktopAndroidUtility Install(Runtime runtime, string dataFolder)
    {
        var settings = DesktopPhoneSettings.Load(dataFolder);
        var utility = new DesktopAndroidUtility(settings, runtime.Application.Clipboard.SetText, runtime.Context);
        NativeLibraries.Register(UtilityPlugin.PluginName, () => utility);
        runtime.Application.InstalledApps = utility.Apps;
        return utility;
    }
}
