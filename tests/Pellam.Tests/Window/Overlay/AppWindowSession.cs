namespace Pellam.Tests.Window.Overlay;

using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;
using Pellam.Bootstrap;
using Testing.Headless;

/// <summary>
/// The app as it starts, drawn by the notched test window: the desktop phone, the platform's
/// clients for the local server, the entry object and the app's scenes, with frames on a clock of
/// its own and taps through the input layer. Runs on the window's thread; dispose it there.
/// </summary>
internal sealed class AppWindowSession : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);
    private readonly ManualFrameClock _clock = new();
    private readonly OrvaneHost _platform;
    private readonly OrvaneContext.Scope _ambient;

    public AppWindowSession(NotchedPhoneWindow display, TestServer server, string deviceFolder)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            FontMetrics = display.Window.Fonts,
            LogSink = display.Log,
            Clock = _clock,
            DataFolder = deviceFolder,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "Assets"),
        });
        Runtime.Screen.Set(450, 900, 160, new Rect(0, 0, 450, 900 - NotchedPhoneWindow.Notch));
        Device = DesktopDevice.Start(Runtime);
        _platform = OrvaneHost.Connect(Runtime, server.BaseAddress, Device.Notifications, Device.Review,
            new ScriptedGoogleChooser { Choice = "ada.lark@example.com" }, Device.Time);
        // the session's own context, on the window's thread: the app's one, but this session's alone
        var context = new OrvaneContext { NativeLibraries = Device.NativeLibraries };
        _platform.SetUp(context);
        _ambient = OrvaneContext.Use(context);
        using (Runtime.Context.Enter())
            Sdk = new OrvaneSDK(_platform);
    }

    public Runtime Runtime { get; }
    public OrvaneHost Platform => _platform;
    public DesktopDevice Device { get; }
    public OrvaneSDK Sdk { get; }

    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        Runtime.RunFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + s_timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Waited in vain for " + what);
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>The active, enabled button that holds a label with exactly the text of <paramref name="key"/>.</summary>
    public Button? ButtonLabelled(string key) =>
        HeadlessHost.AllActive(Runtime).Select(go => go.GetComponent<Button>()).OfType<Button>()
            .FirstOrDefault(b => b.IsActiveAndEnabled && b.GameObject.GetComponentsInChildren<Label>().Any(l => l.PlainText == OrvaneStrings.Main.ForKey(key)));

    public void TapOn(Component target) => TapOn(target.GameObject);

    public void TapOn(GameObject target)
    {
        Runtime.Layout.Run();
        var centre = target.RectTransform.WorldRect.Center;
        Runtime.Input.PushPointerDown(centre);
        Runtime.Input.PushPointerUp(centre);
        Frame();
    }

    public void Tap(string key)
    {
        Until(() => ButtonLabelled(key) is not null, key);
        TapOn(ButtonLabelled(key)!);
    }

    /// <summary>From the bootstrap scene through the privacy and sign-in panels (the stand-in Google account) to the game.</summary>
    public void SignInToTheGame(bool closeInterstitial = true)
    {
        AppScenes.Register(Runtime.Scenes, Device, Sdk);
        using (Runtime.Context.Enter())
            Runtime.Scenes.LoadScene(AppScenes.Bootstrap);
        Tap("privacy_panel.agree");
        Tap("sign_in_panel.google");
        Until(() => Runtime.Scenes.ActiveSceneName == Sdk.Config.initialGameSceneName, "the game scene");
        if (closeInterstitial)
            CloseInterstitial();
    }

    /// <summary>Closes the card the first game scene may show (the demo content promotes another game) by its close button.</summary>
    public void CloseInterstitial()
    {
        if (!Sdk.InterstitialService.IsShowing.Value)
            return;
        Frames(50);
        TapOn(Runtime.Find("InterstitialHeader")!.Transform.Find("CloseButton")!.GameObject);
        Until(() => !Sdk.InterstitialService.IsShowing.Value && Runtime.Find("InterstitialPopup") is null, "the interstitial to close");
    }

    public void Dispose()
    {
        using (Runtime.Context.Enter())
            Sdk.Dispose();
        _platform.Dispose();
        Runtime.Dispose();
        _ambient.Dispose();
    }
}
