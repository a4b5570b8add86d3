using Engine.Audio;
using Engine.Device;
using Engine.Logging;
using Engine.UI;
using Engine.UI.Text;

namespace Engine;

/// <summary>What the platform hands the engine. Everything has a headless default.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Real time for the frame loop; <see cref="SystemFrameClock"/> by default.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>The app's data folder (preferences, caches); by default a fresh temporary folder, removed when the runtime is disposed.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The folder resources load from; "Assets" beside the executable by default.</summary>
    public string? AssetsFolder { get; init; }

    public ILogSink? LogSink { get; init; }
    public IFontMetrics? FontMetrics { get; init; }
    public IClipboard? Clipboard { get; init; }
    public IWebBrowser? Browser { get; init; }
    public IApplicationLifetime? Lifetime { get; init; }
    public IAudioOutput? Audio { get; init; }
    public Random? Random { get; init; }

    /// <summary>Log exceptions of tasks that were never observed (process-wide, so only the app's runtime should ask for it).</summary>
    public bool LogUnobservedTaskExceptions { get; init; }
}
