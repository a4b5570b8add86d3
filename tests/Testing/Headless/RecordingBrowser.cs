using Engine.Device;

namespace Testing.Headless;

/// <summary>A browser that only remembers what it was asked to open.</summary>
public sealed class RecordingBrowser : IWebBrowser
{
    private readonly List<Uri> _opened = [];

    public IReadOnlyList<Uri> Opened => _opened;

    public void Open(Uri uri) => _opened.Add(uri);
}
