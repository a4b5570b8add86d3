using System.Diagnostics;
using Engine.IO;
using Engine.Mathematics;
using Engine.Raylib.Audio;
using Engine.Raylib.Device;
using Engine.Raylib.Drawing;
using Engine.Raylib.Inputs;
using Engine.Raylib.Text;
using Engine.Raylib.Textures;
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>
/// The desktop window that plays the phone: a portrait screen of the settings' logical size,
/// resizable, letterboxed, 60 frames a second. It hands the engine its platform parts (fonts
/// for layout, clipboard, quitting, sound) and then drives the engine's frames: input in,
/// <see cref="Runtime.RunFrame"/>, drawing out. Escape reaches the game as the back key (Raylib's
/// own exit key is off); gaining or losing focus and minimising reach it as focus and pause
/// events; closing the window is first offered to <see cref="CloseRequested"/>, and otherwise quits the app as
/// <see cref="Engine.Device.Application.Quit"/> does.
/// One per process; main thread only.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static readonly Raylib_cs.Color s_barColor = new(0, 0, 0, 255);
    private static readonly RunOptions s_noOptions = new();

    private readonly InputPump _input = new();
    private Runtime? _runtime;
    private TextureCache? _textures;
    private UiRenderer? _renderer;
    private Letterbox _box;
    private bool _focused = true;
    private bool _minimised;
    private bool _closed;
    private bool _disposed;

    private DesktopWindow(WindowSettings settings, FontLibrary fonts)
    {
        Settings = settings;
        Fonts = fonts;
        Clipboard = new RaylibClipboard();
        Lifetime = new WindowLifetime();
        Audio = new RaylibAudioOutput();
        _box = Letterbox.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), settings.Width, settings.Height);
    }

    public WindowSettings Settings { get; }
    public FontLibrary Fonts { get; }
    public RaylibClipboard Clipboard { get; }
    public WindowLifetime Lifetime { get; }
    public RaylibAudioOutput Audio { get; }

    /// <summary>
    /// Asked when the player closes the window, before it closes: true when something took the
    /// close as a back press (an open layer closed instead) and the window stays open.
    /// </summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Where the last <see cref="Step"/> spent its time.</summary>
    public FrameTimings LastFrame { get; private set; }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics => _renderer?.DrawnGraphics ?? 0;

    /// <summary>Where the window's top-left corner sits on the desktop, in desktop pixels.</summary>
    public System.Numerics.Vector2 DesktopPosition => Raylib_cs.Raylib.GetWindowPosition();

    /// <summary>The current fit of the logical screen in the window.</summary>
    public Letterbox Letterbox => _box;

    /// <summary>Opens the window.</summary>
    /// <exception cref="DisplayUnavailableException">There is no display to open it on, or it refused the window.</exception>
    public static DesktopWindow Open(WindowSettings settings, FontLibrary? fonts = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (DisplayCheck.WhyNoDisplay() is { } reason)
            throw new DisplayUnavailableException(reason);
        // released once the window library holds a connection of its own
        using var hold = DisplayHold.Take();
        fonts ??= FontLibrary.FromAppFolder();
        RaylibLogLevel.Ensure();
        var flags = (ConfigFlags)0;
        if (settings.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (settings.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new DisplayUnavailableException("the display refused to open a window");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // a transform with a mirroring scale turns quads around; a flat picture has no back faces
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.SetWindowMinSize(Math.Max(1, settings.Width / 4), Math.Max(1, settings.Height / 4));
        Raylib_cs.Raylib.SetTargetFPS(settings.TargetFps);
        return new DesktopWindow(settings, fonts);
    }

    /// <summary>Sets the frame-rate target (0: unbounded, for measurements).</summary>
    public void SetTargetFps(int fps) => Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, fps));

    /// <summary>Runs frames until the app quits, the window closes or <paramref name="options"/> says stop.</summary>
    public void Run(Runtime runtime, RunOptions? options = null)
    {
        options ??= new RunOptions();
        while (Step(runtime, options))
        {
        }
    }

    /// <summary>
    /// One frame: window events, input (and the script's steps for this frame), the engine's frame,
    /// drawing; on the last frame the screenshot of <paramref name="options"/> is taken before the
    /// picture is shown, and on any frame the pictures the script names for it, beside that screenshot.
    /// A script that fails ends the run at that frame. False when this was the last frame.
    /// </summary>
    public bool Step(Runtime runtime, RunOptions? options = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        options ??= s_noOptions;
        Attach(runtime);
        if (_closed)
            return false;
        if (Raylib_cs.Raylib.WindowShouldClose() && CloseRequested?.Invoke() != true)
        {
            runtime.Application.Quit();
            _closed = true;
            return false;
        }
        var start = Stopwatch.GetTimestamp();
        UpdateScreen(runtime);
        UpdateFocus(runtime);
        _input.Pump(runtime.Input, _box);
        options.Script?.Apply(FrameCount, runtime, Settings.Height);

        runtime.RunFrame();
        Audio.Update();
        FrameCount++;
        var last = Lifetime.QuitRequested || options.Frames is { } n && FrameCount >= n || options.Script?.Failure is not null;
        var engineDone = Stopwatch.GetTimestamp();

        Raylib_cs.Raylib.BeginDrawing();
        DrawFrame(runtime);
        if (options.ScreenshotPath is { } path)
        {
            if (options.Script is { ShotsDue.Count: > 0 } script)
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
                foreach (var name in script.ShotsDue)
                    SaveScreenshot(Path.Combine(folder, name + ".png"));
            }
            if (last)
                SaveScreenshot(path);
        }
        var drawDone = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        _textures!.EndFrame();
        var end = Stopwatch.GetTimestamp();
        var flush = _renderer!.LastFlushTime;
        LastFrame = new FrameTimings(Stopwatch.GetElapsedTime(start, engineDone), Stopwatch.GetElapsedTime(engineDone, drawDone) - flush, Stopwatch.GetElapsedTime(drawDone, end) + flush);
        if (last)
        {
            _closed = true;
            // a frame limit ends the app as quitting does, so its quitting handlers run
            runtime.Application.Quit();
        }
        return !last;
    }

    /// <summary>
    /// A plain screen for an app that cannot start (its engine or SDK failed to build): a title, the
    /// message and how to leave, drawn without the engine. Runs until the window is closed, Escape
    /// or Enter is pressed, or <paramref name="options"/> says stop.
    /// </summary>
    public void RunErrorScreen(string title, string message, RunOptions? options = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        options ??= new RunOptions();
        for (var frame = 1; ; frame++)
        {
            var last = Raylib_cs.Raylib.WindowShouldClose() || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter)
                || Lifetime.QuitRequested || options.Frames is { } n && frame >= n;
            _box = Letterbox.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), Settings.Width, Settings.Height);
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(s_barColor);
            var size = _box.ViewportSize;
            Raylib_cs.Raylib.DrawRectangle((int)_box.OffsetX, (int)_box.OffsetY, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y), new Raylib_cs.Color(31, 31, 31, 255));
            var width = Settings.Width - 48f;
            var y = DrawParagraph(title, Engine.UI.Text.FontStyle.Bold, 22, 96, width, new Raylib_cs.Color(255, 255, 255, 255));
            DrawParagraph(message, Engine.UI.Text.FontStyle.Normal, 16, y + 16, width, new Raylib_cs.Color(178, 178, 178, 255));
            DrawParagraph("Press Esc or close the window to quit.", Engine.UI.Text.FontStyle.Normal, 14, Settings.Height - 64, width, new Raylib_cs.Color(102, 102, 102, 255));
            if (last && options.ScreenshotPath is { } path)
                SaveScreenshot(path);
            Raylib_cs.Raylib.EndDrawing();
            if (last)
                return;
        }
    }

    /// <summary>Draws text wrapped at word ends from 24 logical pixels in, <paramref name="top"/> from the top; returns the y below it.</summary>
    private float DrawParagraph(string text, Engine.UI.Text.FontStyle style, float fontSize, float top, float width, Raylib_cs.Color color)
    {
        var atlas = Fonts.Atlas(style, fontSize * _box.Scale);
        var lineHeight = Fonts.LineHeight(null, fontSize);
        var y = top;
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Fonts.MeasureWidth(null, candidate, fontSize, style) > width)
                {
                    DrawLine(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            DrawLine(line);
        }
        return y;

        void DrawLine(string line)
        {
            var at = _box.ToWindow(new System.Numerics.Vector2(24, Settings.Height - y));
            Raylib_cs.Raylib.DrawTextEx(atlas.Font, line, at, fontSize * _box.Scale, 0, color);
            y += lineHeight;
        }
    }

    /// <summary>A frame that only clears the window and shows it: the baseline that frame costs are measured against.</summary>
    public TimeSpan StepClearOnly()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var start = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(s_barColor);
        Raylib_cs.Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start);
    }

    /// <summary>Saves the picture drawn so far in this frame as a PNG (window pixels, bars included).</summary>
    public static void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // what is batched but not yet drawn would be missing from the read-back
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var png = ImageCodec.EncodePng(image);
            AtomicFile.WriteAllBytes(full, png);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Clears the window and draws the engine's canvases into the letterboxed picture.</summary>
    public void DrawFrame(Runtime runtime)
    {
        Attach(runtime);
        Raylib_cs.Raylib.ClearBackground(s_barColor);
        var size = _box.ViewportSize;
        var background = Painter.ToRaylib(BackgroundColor(runtime));
        Raylib_cs.Raylib.DrawRectangle((int)_box.OffsetX, (int)_box.OffsetY, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y), background);
        _renderer!.Draw(runtime, ScreenMapping.FromLetterbox(_box), Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Draws the runtime's current state (without running a frame) and saves the picture to
    /// <paramref name="path"/>: for tests and tools that step the engine on their own clock. A
    /// runtime other than the one drawn before takes the window over (the earlier one's textures
    /// are released), so tests of one window may each bring their own runtime.
    /// </summary>
    public void DrawAndSave(Runtime runtime, string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(runtime);
        if (_runtime is not null && !ReferenceEquals(_runtime, runtime))
            Detach();
        Raylib_cs.Raylib.BeginDrawing();
        DrawFrame(runtime);
        SaveScreenshot(path);
        Raylib_cs.Raylib.EndDrawing();
        _textures!.EndFrame();
    }

    /// <summary>The renderer, for off-screen work on the same fonts and textures.</summary>
    internal UiRenderer Renderer => _renderer ?? throw new InvalidOperationException("No runtime is attached yet.");

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _renderer?.Dispose();
        _textures?.Dispose();
        Fonts.Dispose();
        Audio.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    private void Attach(Runtime runtime)
    {
        if (ReferenceEquals(_runtime, runtime))
            return;
        if (_runtime is not null)
            throw new InvalidOperationException("The window already drives another runtime.");
        _runtime = runtime;
        _textures = new TextureCache(runtime.Log);
        _renderer = new UiRenderer(Fonts, _textures, runtime.Log);
        if (!Audio.IsAvailable)
            // a machine without sound (a server, a virtual display) plays silent: no fault of the app
            runtime.Log.Log("No audio device: sound is off.");
        UpdateScreen(runtime);
    }

    private void Detach()
    {
        _renderer?.Dispose();
        _textures?.Dispose();
        _renderer = null;
        _textures = null;
        _runtime = null;
    }

    private void UpdateScreen(Runtime runtime)
    {
        _box = Letterbox.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), Settings.Width, Settings.Height);
        var top = Math.Clamp(Settings.SafeInsetTop, 0, Settings.Height);
        var bottom = Math.Clamp(Settings.SafeInsetBottom, 0, Settings.Height - top);
        runtime.Screen.Set(Settings.Width, Settings.Height, Settings.Dpi, new Rect(0, bottom, Settings.Width, Settings.Height - top - bottom));
    }

    private void UpdateFocus(Runtime runtime)
    {
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            runtime.Application.RaiseFocusChanged(focused);
        }
        var minimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            runtime.Application.RaisePauseChanged(minimised);
        }
    }

    private static Engine.Mathematics.Color BackgroundColor(Runtime runtime)
    {
        // the lowest camera clears the screen
        Camera? first = null;
        // by index: an interface's enumerator would be a new object each frame
        var cameras = runtime.Cameras;
        for (var i = 0; i < cameras.Count; i++)
            if (first is null || cameras[i].Depth < first.Depth)
                first = cameras[i];
        return first?.BackgroundColor ?? Engine.Mathematics.Color.Black;
    }
}
