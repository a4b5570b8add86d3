using System.Numerics;
using Engine;
using Engine.Device;
using Engine.Inputs;
using Engine.Mathematics;
using Engine.UI;

namespace Testing.Headless;

/// <summary>
/// A headless engine for tests: a fake clock that moves only when frames are stepped, a temporary
/// data folder (deleted on dispose), recorded log, browser and clipboard, and helpers that find
/// objects and drive input through the real input layer (a tap is a press and a release at the
/// widget's screen position, routed by hit testing like a player's finger).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly bool _ownsDataFolder;

    /// <param name="dataFolder">The app's data folder, kept after the host is disposed (a relaunch on the same device); a new temporary one, removed on dispose, when null.</param>
    public HeadlessHost(int width = 1080, int height = 1920, float dpi = 480, Rect? safeArea = null, string? assetsFolder = null, string? dataFolder = null, Random? random = null)
    {
        _ownsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("headless-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = Clock,
            DataFolder = DataFolder,
            AssetsFolder = assetsFolder ?? Path.Combine(DataFolder, "Assets"),
            LogSink = Log,
            Browser = Browser,
            Clipboard = Clipboard,
            Random = random,
        });
        Runtime.Screen.Set(width, height, dpi, safeArea);
        // links for the app come back as the desktop hands them over: through the deep-link entry
        Browser.HandOff = Runtime.Application.RaiseDeepLink;
    }

    public Runtime Runtime { get; }
    public ManualFrameClock Clock { get; } = new();
    public RecordingLogSink Log { get; } = new();
    public HeadlessBrowser Browser { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public string DataFolder { get; }

    /// <summary>Runs frames, each <paramref name="seconds"/> of fake time long.</summary>
    public void Step(int frames = 1, float seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Runtime.RunFrame();
        }
    }

    /// <summary>Runs 60 fps frames until <paramref name="seconds"/> of fake time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-3f));

    /// <summary>Steps frames until the condition holds; fails after <paramref name="timeoutSeconds"/> of fake time.</summary>
    public void StepUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        var frames = (int)MathF.Ceiling(timeoutSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return;
            Step();
        }
        if (!condition())
            throw new TimeoutException($"The condition did not hold within {timeoutSeconds} s of frames.");
    }

    /// <summary>
    /// Steps frames until the condition holds, yielding between frames so work outside the process
    /// (a local server, a file) can finish; fails after <paramref name="timeout"/> of real time.
    /// </summary>
    public async Task StepUntilAsync(Func<bool> condition, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (!condition())
        {
            if (cancel.IsCancellationRequested)
                throw new TimeoutException($"The condition did not hold within {timeout.TotalSeconds} s.");
            Step();
            await Task.Yield();
        }
    }

    /// <summary>
    /// Runs test code as main-thread code: awaits it starts resume in the engine's frame pump (as
    /// from a view's own hooks), not on the test's thread.
    /// </summary>
    public T OnMainThread<T>(Func<T> action)
    {
        using (Runtime.Context.Enter())
            return action();
    }

    /// <inheritdoc cref="OnMainThread{T}(Func{T})"/>
    public void OnMainThread(Action action)
    {
        using (Runtime.Context.Enter())
            action();
    }

    /// <summary>A root canvas covering the screen, with a scale factor.</summary>
    public Canvas CreateCanvas(string name = "Canvas", float scaleFactor = 1f, int sortingOrder = 0)
    {
        var go = new GameObject(Runtime, name);
        var canvas = go.AddComponent<Canvas>(c =>
        {
            c.ScaleFactor = scaleFactor;
            c.SortingOrder = sortingOrder;
        });
        Runtime.Layout.Run();
        return canvas;
    }

    public GameObject Find(string name) =>
        Runtime.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");

    /// <summary>The active object whose label shows exactly this text (tags removed).</summary>
    public GameObject FindByLabel(string text) =>
        AllActive().FirstOrDefault(go => go.GetComponent<Label>() is { IsActiveAndEnabled: true } l && l.PlainText == text)
        ?? throw new InvalidOperationException($"No active label shows '{text}'.");

    /// <summary>The active button that carries a label with this text in its subtree.</summary>
    public Button FindButtonLabelled(string text) =>
        AllActive().Select(go => go.GetComponent<Button>()).OfType<Button>()
            .FirstOrDefault(b => b.IsActiveAndEnabled && b.GameObject.GetComponentsInChildren<Label>().Any(l => l.PlainText == text))
        ?? throw new InvalidOperationException($"No active button is labelled '{text}'.");

    /// <summary>Every active object, depth first.</summary>
    public IEnumerable<GameObject> AllActive() => AllActive(Runtime);

    /// <summary>Every active object of <paramref name="runtime"/>, depth first (also for a runtime in a real window).</summary>
    public static IEnumerable<GameObject> AllActive(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var stack = new Stack<Transform>(runtime.Roots.Reverse().Select(r => r.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.GameObject.ActiveInHierarchy)
                continue;
            yield return t.GameObject;
            for (var i = t.ChildCount - 1; i >= 0; i--)
                stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The screen position of a widget's centre, after any pending layout.</summary>
    public Vector2 ScreenCenterOf(GameObject target)
    {
        Runtime.Layout.Run();
        return target.RectTransform.WorldRect.Center;
    }

    /// <summary>Press and release at the widget's centre, then one frame.</summary>
    public void Tap(GameObject target) => TapAt(ScreenCenterOf(target));

    public void Tap(Component target) => Tap(target.GameObject);

    public void TapAt(Vector2 screen)
    {
        Runtime.Input.PushPointerDown(screen);
        Runtime.Input.PushPointerUp(screen);
        Step();
    }

    /// <summary>A press, moves in <paramref name="steps"/> frames, and a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Runtime.Input.PushPointerDown(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Runtime.Input.PushPointerMove(Vector2.Lerp(from, to, (float)i / steps));
            Step();
        }
        Runtime.Input.PushPointerUp(to);
        Step();
    }

    public void Type(string text)
    {
        Runtime.Input.PushText(text);
        Step();
    }

    public void PressKey(KeyCode key, bool control = false)
    {
        if (control)
            Runtime.Input.PushKeyDown(KeyCode.LeftControl);
        Runtime.Input.PushKeyDown(key);
        Runtime.Input.PushKeyUp(key);
        if (control)
            Runtime.Input.PushKeyUp(KeyCode.LeftControl);
        Step();
    }

    /// <summary>The system back key (Escape on the desktop), pressed and released in one frame.</summary>
    public void PressBack() => PressKey(KeyCode.Escape);

    public void Dispose()
    {
        Runtime.Dispose();
        if (!_ownsDataFolder)
            return;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
