using Engine.Logging;
using Engine.Raylib.Capture;
using Engine.Raylib.Drawing;
using Engine.Raylib.Textures;
using Engine.Raylib.Window;
using Orvane.Testing.Window;
using Testing.Headless;

namespace Engine.Raylib.Tests.Window;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualWindow>
{
    public const string Name = "window";
}

/// <summary>
/// A real window for tests that draw and read pixels back, on a virtual X display of its own
/// (<see cref="VirtualDisplay"/>): every GL call runs on the
/// display's one thread, the thread that made the window's GL context. Without Xvfb the tests skip.
/// </summary>
public sealed class VirtualWindow : IAsyncLifetime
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

    public async ValueTask InitializeAsync()
    {
        _display = await VirtualDisplay.StartAsync();
        if (SkipReason is not null)
            return;
        await RunAsync(() =>
        {
            _window = DesktopWindow.Open(new WindowSettings { Title = "tests", Resizable = false });
            _textures = new TextureCache(new EngineLog(Log));
            Renderer = new UiRenderer(_window.Fonts, _textures, new EngineLog(Log));
            Offscreen = new OffscreenRenderer(Renderer);
            return 0;
        });
    }

    /// <summary>Runs GL work on the window's thread.</summary>
    public Task<T> RunAsync<T>(Func<T> work) => _display!.RunAsync(work);

    public async ValueTask DisposeAsync()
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
