namespace Orvane.Tests.Startup;

using Engine;
using Orvane.Core;
using Orvane.Loading;
using Orvane.Platform.Notifications;
using Orvane.Platform.Review;
using Orvane.Tests.Core;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;
using Orvane.UI;
using global::Testing.Headless;

/// <summary>
/// One phone against the local server in process: each <see cref="Launch"/> starts the app anew
/// on the same device data (a relaunch), builds the entry object and loads the loading scene; the
/// game's scene is a marker object.
/// </summary>
internal sealed class StartupRig : IAsyncDisposable
{
    public const string LoadingScene = "Loading";

    private readonly string _deviceFolder = Directory.CreateTempSubdirectory("startup-device-").FullName;

    private StartupRig(TestServer server) => Server = server;

    public TestServer Server { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public OrvaneHost Platform { get; private set; } = null!;
    public OrvaneSDK Sdk { get; private set; } = null!;
    public LoadingCanvas Canvas { get; private set; } = null!;
    public ScriptedGoogleChooser Google { get; } = new() { Choice = "ada.lark@example.com" };
    public LoadingController Controller => Canvas.Controller!;
    public Runtime Runtime => Host.Runtime;
    public bool InGameScene => Runtime.Scenes.ActiveSceneName == Sdk.Config.initialGameSceneName;

    public static async Task<StartupRig> StartAsync(IDictionary<string, string?>? settings = null)
    {
        var server = settings is null
            ? await TestServer.StartAsync()
            : await TestServer.StartAsync(folder => new Orvane.Server.ServerOptions
            {
                DataFolder = folder,
                Settings = new Dictionary<string, string?>(TestServer.HeadlessSettings.Concat(settings)),
            });
        return new StartupRig(server);
    }

    /// <summary>
    /// Starts the app on this device: the entry object, then the loading scene (its jobs start on the
    /// first frame). <paramref name="deviceClock"/> is the phone's clock (the system's when none).
    /// </summary>
    public void Launch(Action<OrvaneHost>? beforeBuild = null, TimeProvider? deviceClock = null)
    {
        Host = new HeadlessHost(450, 900, 160, dataFolder: _deviceFolder);
        var folder = Host.Runtime.Application.PersistentDataPath;
        Platform = OrvaneHost.Connect(Host.Runtime, Server.BaseAddress, new DesktopNotificationCenter(folder), new DesktopReviewManager(folder), Google, deviceClock);
        // the app's one clock: the host's, following the server's dev clock, read by the SDK's façades too
        TestAmbient.Made().Clock = Platform.Time;
        beforeBuild?.Invoke(Platform);
        Sdk = Host.OnMainThread(() => new OrvaneSDK(Platform));
        var sdk = Sdk;
        Runtime.Scenes.Register(LoadingScene, runtime =>
        {
            new GameObject(runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => sdk);
            if (OverlayCanvas.Instance(runtime) is null)
                OverlayCanvas.Create(runtime, sdk.ResolveOverlayController());
            Canvas = LoadingCanvas.Create(runtime, sdk.CreateLoadingController);
        });
        Runtime.Scenes.Register(sdk.Config.initialGameSceneName, runtime => new GameObject(runtime, "GameSceneMarker"));
        Host.OnMainThread(() => Runtime.Scenes.LoadScene(LoadingScene));
        Host.Step();
    }

    /// <summary>Closes the app; the device's data stays for the next launch.</summary>
    public void Close()
    {
        Host.OnMainThread(() => Sdk.Dispose());
        Platform.Dispose();
        Host.Dispose();
    }

    public Task StepUntilAsync(Func<bool> condition, int seconds = 30) => Host.StepUntilAsync(condition, TimeSpan.FromSeconds(seconds));

    public async ValueTask DisposeAsync()
    {
        if (Host is not null)
            Close();
        await Server.DisposeAsync();
        try { Directory.Delete(_deviceFolder, recursive: true); }
        catch (IOException) { }
    }
}
