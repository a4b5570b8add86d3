namespace Orvane.Tests.Entry;

using Orvane.Core;
using Orvane.Platform.Notifications;
using Orvane.Platform.Review;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;
using global::Testing.Headless;

/// <summary>
/// The entry object as the app builds it: the platform's clients for the local server in process,
/// on a headless 450 × 900 phone whose frames pump the main thread. The SDK is built on the main
/// thread; <see cref="Build"/> builds it again on another configuration asset.
/// </summary>
internal sealed class SdkRig : IAsyncDisposable
{
    private readonly bool _ownsServer;

    private SdkRig(TestServer server, bool ownsServer)
    {
        Server = server;
        _ownsServer = ownsServer;
        Host = new HeadlessHost(450, 900, 160);
        var folder = Host.Runtime.Application.PersistentDataPath;
        Platform = OrvaneHost.Connect(Host.Runtime, server.BaseAddress, new DesktopNotificationCenter(folder), new DesktopReviewManager(folder),
            new ScriptedGoogleChooser { Choice = "ada.lark@example.com" });
    }

    public TestServer Server { get; }
    public HeadlessHost Host { get; }
    public OrvaneHost Platform { get; }
    public OrvaneSDK Sdk { get; set; } = null!;

    /// <param name="server">A server the test class shares (kept running on dispose); a new one of the rig's own when null.</param>
    public static async Task<SdkRig> StartAsync(TestServer? server = null)
    {
        var rig = new SdkRig(server ?? await TestServer.StartAsync(), ownsServer: server is null);
        rig.Sdk = rig.Build();
        return rig;
    }

    /// <summary>
    /// A new entry object on the same platform; <paramref name="resources"/> replaces where the
    /// configuration asset is read, <paramref name="systemBack"/> is the phone's own screens' back.
    /// </summary>
    public OrvaneSDK Build(ITextResources? resources = null, Func<bool>? systemBack = null)
    {
        var host = resources is null && systemBack is null ? Platform : new OrvaneHost
        {
            Runtime = Platform.Runtime,
            Endpoints = Platform.Endpoints,
            ServerBaseAddress = Platform.ServerBaseAddress,
            Authentication = Platform.Authentication,
            MainDatabase = Platform.MainDatabase,
            LeagueDatabase = Platform.LeagueDatabase,
            Documents = Platform.Documents,
            RemoteConfig = Platform.RemoteConfig,
            Installations = Platform.Installations,
            FileStorage = Platform.FileStorage,
            PushMessaging = Platform.PushMessaging,
            DynamicLinks = Platform.DynamicLinks,
            SignIn = Platform.SignIn,
            Notifications = Platform.Notifications,
            Review = Platform.Review,
            Resources = resources ?? Platform.Resources,
            SystemBack = systemBack,
        };
        return Host.OnMainThread(() => new OrvaneSDK(host));
    }

    public async ValueTask DisposeAsync()
    {
        Host.OnMainThread(() => Sdk?.Dispose());
        Platform.Dispose();
        Host.Dispose();
        if (_ownsServer)
            await Server.DisposeAsync();
    }
}
