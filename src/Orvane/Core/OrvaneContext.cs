namespace Orvane.Core;

using Orvane.Localization;
using Orvane.Platform.Analytics;
using Orvane.Platform.Native;

/// <summary>
/// What the SDK's static façades read: the log output (<see cref="TLog"/>), analytics and crash
/// reporting (<c>OrvaneAnalytics</c>), the clock (<see cref="TimeUtility"/>), the device's native
/// libraries (<see cref="UtilityPlugin"/>, <see cref="SharePlugin"/>), the clipboard and the link
/// opener of the support and push-message actions (<see cref="SupportUtility"/>,
/// <c>CloudMessagingUtility</c>), the resources that ship with the app (<see cref="AppResources"/>,
/// <c>OrvaneStrings</c>) and the handlers of the entry object's two static events.
/// </summary>
/// <remarks>
/// The composition root sets one up and installs it for the process, once (<see cref="Install"/>);
/// from then on it can no longer be changed. Whatever hosts an SDK of its own beside it (a test, a
/// second host on a thread of its own) uses its own context for its flow (<see cref="Use"/>): it
/// follows that flow's awaits, the continuations they post to the main thread and the tasks it
/// starts, and nothing outside it. A context in use may still be set up further by its owner (a
/// test's rig giving it its clock); each object's native-library answers and string table are
/// cached in it.
/// </remarks>
public sealed class OrvaneContext
{
    private static readonly AsyncLocal<OrvaneContext?> s_flow = new();
    private static OrvaneContext s_process = new() { _frozen = true };
    private static int s_installed;

    private ILogOutput _log = ConsoleLogOutput.Instance;
    private IAnalyticsBackend _analytics = DroppingSink.Instance;
    private ICrashReporting _crashReporting = DroppingSink.Instance;
    private TimeProvider _clock = TimeProvider.System;
    private NativeLibraries _nativeLibraries = new();
    private bool _runningOnAndroid = true;
    private ITextResources _text = AssetFolderResources.ForApp();
    private Engine.Assets.Resources? _assets;
    private Action<string> _setClipboardText = _ => { };
    private Func<string, bool> _openUrl = _ => false;
    private string _appVersion = "";
    private SupportSettings _supportSettings = new();
    private string _twitchWebBase = "https://www.twitch.tv/";
    private string _twitterWebBase = "https://twitter.com/";
    private bool _frozen;
    private BundledStrings? _mainStrings;

    /// <summary>
    /// The context of the calling flow: the one it uses, else the process's (the installed one, or
    /// until then one with the console log, no analytics and the system clock).
    /// </summary>
    public static OrvaneContext Current => s_flow.Value ?? Volatile.Read(ref s_process);

    /// <summary>Whether this is the process's context (or the built-in one before it), which no one changes any more.</summary>
    public bool IsFrozen => _frozen;

    /// <summary>Where <see cref="TLog"/> lines go; the console by default.</summary>
    public ILogOutput Log
    {
        get => _log;
        set => _log = Settable(value);
    }

    /// <summary>The hosted analytics service; events are dropped by default.</summary>
    public IAnalyticsBackend Analytics
    {
        get => _analytics;
        set => _analytics = Settable(value);
    }

    /// <summary>The hosted crash-reporting service; reports are dropped by default.</summary>
    public ICrashReporting CrashReporting
    {
        get => _crashReporting;
        set => _crashReporting = Settable(value);
    }

    /// <summary>The clock of <see cref="TimeUtility.TimeNow"/> and of every wait that names no clock of its own; the system clock by default.</summary>
    public TimeProvider Clock
    {
        get => _clock;
        set => _clock = Settable(value);
    }

    /// <summary>The device's native classes; none are registered by default.</summary>
    public NativeLibraries NativeLibraries
    {
        get => _nativeLibraries;
        set
        {
            _nativeLibraries = Settable(value);
            UtilityInstance = null;
            ShareInstance = null;
        }
    }

    /// <summary>Whether this build runs as Android; the desktop build does.</summary>
    public bool RunningOnAndroid
    {
        get => _runningOnAndroid;
        set
        {
            ThrowIfFrozen();
            _runningOnAndroid = value;
        }
    }

    /// <summary>The text resources that ship with the app: the "Assets" folder beside the executable by default.</summary>
    public ITextResources Text
    {
        get => _text;
        set
        {
            _text = Settable(value);
            _mainStrings = null;
        }
    }

    /// <summary>The engine's loader of images and other assets; none by default (headless tools, tests).</summary>
    public Engine.Assets.Resources? Assets
    {
        get => _assets;
        set
        {
            ThrowIfFrozen();
            _assets = value;
        }
    }

    /// <summary>The engine's clipboard.</summary>
    public Action<string> SetClipboardText
    {
        get => _setClipboardText;
        set => _setClipboardText = Settable(value);
    }

    /// <summary>The engine's link opener; answers whether it opened the link. Opens nothing by default.</summary>
    public Func<string, bool> OpenUrl
    {
        get => _openUrl;
        set => _openUrl = Settable(value);
    }

    /// <summary>The app's version text, as the support actions copy and send it.</summary>
    public string AppVersion
    {
        get => _appVersion;
        set => _appVersion = Settable(value);
    }

    /// <summary>The addresses behind the support actions.</summary>
    public SupportSettings SupportSettings
    {
        get => _supportSettings;
        set => _supportSettings = Settable(value);
    }

    /// <summary>Where a push message's stream opens when the stream app is missing.</summary>
    public string TwitchWebBase
    {
        get => _twitchWebBase;
        set => _twitchWebBase = Settable(value);
    }

    /// <summary>Where a push message's profile opens when the Twitter app is missing.</summary>
    public string TwitterWebBase
    {
        get => _twitterWebBase;
        set => _twitterWebBase = Settable(value);
    }

    /// <summary>The native utility library's instance, looked up on first use.</summary>
    internal IVantorAndroidUtility? UtilityInstance { get; set; }

    /// <summary>The share bridge's own instance of the same library, looked up on first use.</summary>
    internal IVantorAndroidUtility? ShareInstance { get; set; }

    /// <summary>The SDK's string table, loaded on its first lookup from <see cref="Text"/>.</summary>
    internal BundledStrings MainStrings
    {
        get
        {
            var strings = Volatile.Read(ref _mainStrings);
            if (strings is not null)
                return strings;
            var made = new BundledStrings("Orvane", "main", _text, null);
            return Interlocked.CompareExchange(ref _mainStrings, made, null) ?? made;
        }
    }

    internal event OrvaneSDK.BoolAction? OrvaneVisibilityChanged;

    internal event OrvaneSDK.VoidAction? RequestNavigateBack;

    /// <summary>
    /// Makes <paramref name="context"/> the process's context, for every flow that uses none of its
    /// own. Called once, by the composition root, after the context is set up: it is frozen now.
    /// </summary>
    /// <exception cref="InvalidOperationException">The process has its context already.</exception>
    public static void Install(OrvaneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Interlocked.Exchange(ref s_installed, 1) != 0)
            throw new InvalidOperationException("The process has its context already");
        context._frozen = true;
        Volatile.Write(ref s_process, context);
    }

    /// <summary>
    /// Makes <paramref name="context"/> the context of the calling flow until the scope is disposed:
    /// of the code that follows, of what it awaits and of the tasks it starts. A constructor or another
    /// synchronous step may leave the scope open: the context then lasts as long as the flow.
    /// </summary>
    public static Scope Use(OrvaneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var previous = s_flow.Value;
        s_flow.Value = context;
        return new Scope(previous);
    }

    internal void RaiseOrvaneVisibilityChanged(bool state) => OrvaneVisibilityChanged?.Invoke(state);

    internal void RaiseRequestNavigateBack() => RequestNavigateBack?.Invoke();

    private T Settable<T>(T value)
        where T : class
    {
        ThrowIfFrozen();
        return value ?? throw new ArgumentNullException(nameof(value));
    }

    private void ThrowIfFrozen()
    {
        if (_frozen)
            throw new InvalidOperationException("The process's context is set up before it is installed; a host that needs another uses one of its own");
    }

    /// <summary>Puts the flow's previous context back.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly OrvaneContext? _previous;

        internal Scope(OrvaneContext? previous) => _previous = previous;

        public void Dispose() => s_flow.Value = _previous;
    }

    private sealed class DroppingSink : IAnalyticsBackend, ICrashReporting
    {
        public static readonly DroppingSink Instance = new();

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
        {
        }

        public void SetUserId(string userId)
        {
        }

        public void SetUserProperty(string name, string value)
        {
        }

        public void RecordNonFatal(string exceptionType, string message, string stackTrace)
        {
        }
    }
}
