namespace Orvane.Tests.Native;

using Orvane.Core;
using Orvane.Platform.Native;
using Orvane.Tests.Core;
using Orvane.Testing.Threading;

/// <summary>
/// A desktop phone registered as the native utility library of the test's own context: settings in
/// a temporary folder, a clipboard in memory, and a main-thread context the test pumps by hand.
/// Disposing leaves the context without native libraries again.
/// </summary>
internal sealed class DesktopPhone : IDisposable
{
    private readonly OrvaneContext _context = TestAmbient.Own();

    public DesktopPhone(Func<IVantorAndroidUtility, IVantorAndroidUtility>? wrap = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "orvane-phone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Settings = DesktopPhoneSettings.Load(Folder);
        Utility = new DesktopAndroidUtility(Settings, Clipboard.SetText, MainThread);
        Utility.Announced += Announcements.Add;
        var registered = wrap is null ? Utility : wrap(Utility);
        var libraries = new NativeLibraries();
        libraries.Register(UtilityPlugin.PluginName, () =>
        {
            Lookups++;
            return registered;
        });
        _context.NativeLibraries = libraries;
    }

    /// <summary>The test's own context, whose native libraries this phone's are.</summary>
    public OrvaneContext Context => _context;

    public string Folder { get; }

    public DesktopPhoneSettings Settings { get; }

    public DesktopAndroidUtility Utility { get; }

    public MemoryClipboard Clipboard { get; } = new();

    public PumpedContext MainThread { get; } = new();

    public List<string> Announcements { get; } = [];

    public int Lookups { get; private set; }

    public void Dispose()
    {
        _context.NativeLibraries = new NativeLibraries();
        _context.RunningOnAndroid = true;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    internal sealed class MemoryClipboard
    {
        public string Text { get; private set; } = "";

        public void SetText(string text) => Text = text;
    }
}
