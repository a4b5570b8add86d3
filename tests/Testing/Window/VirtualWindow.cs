using Engine.Logging;
using Engine.Raylib.Capture;
using Engine.Raylib.Drawing;
using Engine.Raylib.Textures;
using Engine.Raylib.Window;
using Orvane.Testing.Window;
using Testing.Headless;
using Xunit;

namespace Testing.Window;

/// <summary>
/// A real window on a virtual X display of its own, for tests that draw and read pixels
/// back. The display (<see cref="VirtualDisplay"/>) starts with the fixture and stops with it; every GL
/// call runs on the display's one thread, the thread that made the window's GL context. Without Xvfb the tests skip. A test
/// assembly shares one (the window library keeps process-wide state): it is the fixture of a
/// collection that runs alone; a derived fixture may give the window other settings.
/// </summary>
public class VirtualWindow : IAsyncLifetime
{
    private VirtualDisplay? _display;
    private DesktopWindow? _window;
    private TextureCache? _textures;

    public string? SkipReason => _display?.SkipReason;

    /// <summary>The virtual display's name (":N").</summary>
    public string DisplayName => _display?.DisplayName ?? "";
    public RecordingLogSink Log { get; } = new();
    public UiRenderer Renderer { get; private set; } = null!;
    public OffscreenRenderer Offscreen { get; private set; } = null!;
    public DesktopWindow Window => _window!;

    /// <summary>The window's settings: a 450 × 900 phone screen without a notch.</summary>
    protected virtual WindowSettings Settings => new() { Title = "tests", Resizable = false };

    public virtual async ValueTask InitializeAsync()
    {
        _display = await VirtualDisplay.StartAsync();
        if (SkipReason is not null)
            return;
        await RunAsync(() =>
        {
            _window = DesktopWindow.Open(Settings);
            _textures = new TextureCache(new EngineLog(Log));
            Renderer = new UiRenderer(_window.Fonts, _textures, new EngineLog(Log));
            Offscreen = new OffscreenRenderer(Renderer);
            return 0;
        });
    }

    /// <summary>Runs GL work on the window's thread.</summary>
    public Task<T> RunAsync<T>(Func<T> work) => _display!.RunAsync(work);

    public virtual async ValueTask DisposeAsync()
    {
        if (_display is null)
            return;
        if (SkipReason is null)
        {
            await RunAsync(() =>
            {
                Renderer?.Dispose();
                _textures?.Dispose();
                _window?.Dispose();
                return 0;
            });
        }
        await _display.DisposeAsync();
    }
}
