namespace Orvane.Tests.Native;

using Orvane.Core;
using Orvane.Platform.Native;
using Orvane.Testing.Threading;

/// <summary>
/// A desktop phone registered as the native utility library for one test: settings in a
/// temporary folder, a clipboard in memory, and a main-thread context the test pumps by hand.
/// Disposing unregisters it and clears the bridges' caches.
/// </summary>
internal sealed class DesktopPhone : IDisposable
{
    public DesktopPhone(Func<IVantorAndroidUtility, IVantorAndroidUtility>? wrap = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "orvane-phone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Settings = DesktopPhoneSettings.Load(Folder);
        Utility = new DesktopAndroidUtility(Settings, Clipboard.SetText, MainThread);
        Utility.Announced += Announcements.Add;
        var registered = wrap is null ? Utility : wrap(Utility);
        NativeLibraries.Register(UtilityPlugin.PluginName, () =>
        {
            Lookups++;
            return registered;
        });
        UtilityPlugin.ResetNativeInstance();
        SharePlugin.ResetNativeInstance();
    }

    public string Folder { get; }

    public DesktopPhoneSettings Settings { get; }

    public DesktopAndroidUtility Utility { get; }

    public MemoryClipboard Clipboard { get; } = new();

    public PumpedContext MainThread { get; } = new();

    public List<string> Announcements { get; } = [];

    public int Lookups { get; private set; }

    public void Dispose()
    {
        NativeLibraries.Unregister(UtilityPlugin.PluginName);
        UtilityPlugin.ResetNativeInstance();
        SharePlugin.ResetNativeInstance();
        UtilityPlugin.RunningOnAndroid = true;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    internal sealed class MemoryClipboard
    {
        public string Text { get; private set; } = "";

        public void SetText(string text) => Text = text;
    }
}
