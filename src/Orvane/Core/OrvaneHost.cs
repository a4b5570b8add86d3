using Engine;
using Orvane.Auth;
using Orvane.Platform.Analytics;
using Orvane.Platform.Auth;
using Orvane.Platform.Dependencies;
using Orvane.Platform.Auth.Providers;
using Orvane.Platform.Backend;
using Orvane.Platform.Clock;
using Orvane.Platform.Documents;
using Orvane.Platform.Files;
using Orvane.Platform.Installations;
using Orvane.Platform.Links;
using Orvane.Platform.Messaging;
using Orvane.Platform.Native;
using Orvane.Platform.Notifications;
using Orvane.Platform.Realtime;
using Orvane.Platform.RemoteConfig;
using Orvane.Platform.Review;

namespace Orvane.Core;

/// <summary>
/// What the entry object is built on: the engine it runs in, the platform's services (the hosted
/// backend's clients, the device's notifications and store review) and the deployment's settings.
/// The app makes one with <see cref="Connect"/>; it owns the clients it made and closes them when
/// disposed, after the entry object is gone.
/// </summary>
public sealed class OrvaneHost : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public required Runtime Runtime { get; init; }

    /// <summary>Where the main API and the other REST services live.</summary>
    public required ServiceEndpoints Endpoints { get; init; }

    /// <summary>The server's base address: the event service, the location lookup and Twitter's API hang below it.</summary>
    public required Uri ServerBaseAddress { get; init; }

    public required IAuthBackend Authentication { get; init; }
    public required IRealtimeDatabase MainDatabase { get; init; }
    public required IRealtimeDatabase LeagueDatabase { get; init; }
    public required IDocumentDatabase Documents { get; init; }
    public required IRemoteConfig RemoteConfig { get; init; }
    public required IInstallations Installations { get; init; }
    public required IFileStorage FileStorage { get; init; }
    public required IPushMessaging PushMessaging { get; init; }
    public required IDynamicLinks DynamicLinks { get; init; }
    public required SignInPlatform SignIn { get; init; }
    public required DesktopNotificationCenter Notifications { get; init; }
    public required DesktopReviewManager Review { get; init; }

    /// <summary>The hosted backend's check of its dependencies on the device.</summary>
    public IDependencyCheck Dependencies { get; init; } = new LocalDependencyCheck();

    /// <summary>
    /// The clock of the services' rules, tickers and waits; <see cref="Connect"/> makes it follow the
    /// server's dev clock. The composition root gives the same clock to the ambient context.
    /// </summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the configuration asset is read from.</summary>
    public ITextResources Resources { get; init; } = AppResources.Text;

    /// <summary>
    /// Reads the configuration asset for the entry object (it fails when the asset is missing or
    /// incomplete); by default from <see cref="Resources"/>. An app that has read the asset already
    /// hands that copy over, so the asset is read, and announced, once.
    /// </summary>
    public Func<OrvaneConfig>? LoadConfig { get; init; }

    /// <summary>The app's own identifier on the store, as the market link names it.</summary>
    public string AppIdentifier { get; init; } = "com.zudurirovor.pellam";

    /// <summary>The store page offered when the player has no wallet installed.</summary>
    public string FallbackWalletDownloadUrl { get; init; } = "https://play.example.com/store/apps/details?id=com.zudurirovor.standinwallet";

    /// <summary>The host of referral links: a received link counts only when its host is this domain or below it.</summary>
    public string ReferralDomain { get; init; } = "links.pellam.example";

    /// <summary>The client-format value of the terms request.</summary>
    public string TermsClientFormat { get; init; } = "plain";

    /// <summary>
    /// The phone's own screens over the app (the account chooser): offered the back key and the
    /// window's close before the app's overlay; true when one took it.
    /// </summary>
    public Func<bool>? SystemBack { get; init; }

    /// <summary>Whether the back key is read: on Android, which the desktop plays.</summary>
    public bool ReadsBackKey { get; init; } = true;

    /// <summary>
    /// The platform's clients for a local server at <paramref name="serverBaseAddress"/>: the
    /// backend's authentication, both realtime databases, documents, files, remote configuration,
    /// installations, push messaging and received links over one HTTP channel, and the sign-in
    /// providers' device side (Google's account chooser, links opened through the engine). Their
    /// clock (<see cref="Time"/>) is <paramref name="time"/> moved by the server's dev clock offset,
    /// measured when the device channel opens and followed as the server announces its moves.
    /// <paramref name="config"/>: the configuration asset as the app has read it already, if it has;
    /// <paramref name="systemBack"/>: see <see cref="SystemBack"/>; <paramref name="deviceKeyFile"/>:
    /// where the desktop's device key is kept (<see cref="DesktopDeviceKey.DefaultFile"/> unless given).
    /// </summary>
    public static OrvaneHost Connect(Runtime runtime, Uri serverBaseAddress, DesktopNotificationCenter notifications, DesktopReviewManager review,
        IGoogleAccountChooser googleAccountChooser, TimeProvider? time = null, OrvaneConfig? config = null, Func<bool>? systemBack = null,
        string? deviceKeyFile = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(serverBaseAddress);
        var folder = runtime.Application.PersistentDataPath;
        var http = new BackendHttp(serverBaseAddress);
        var clock = new ServerClock(http, time);
        time = clock;
        var auth = new HttpAuthBackend(http, folder, time);
        var main = new HttpRealtimeDatabase(http, auth, "main", time);
        var leagues = new HttpRealtimeDatabase(http, auth, "leagues", time);
        var installations = new HttpInstallations(http, folder);
        var channel = new DeviceChannel(http, installations);
        clock.Follow(channel);
        var host = new OrvaneHost
        {
            Runtime = runtime,
            Endpoints = new ServiceEndpoints(serverBaseAddress),
            ServerBaseAddress = serverBaseAddress,
            Authentication = auth,
            MainDatabase = main,
            LeagueDatabase = leagues,
            Documents = new HttpDocumentDatabase(http, auth),
            RemoteConfig = new HttpRemoteConfig(http, folder, time),
            Installations = installations,
            FileStorage = new HttpFileStorage(http),
            PushMessaging = new HttpPushMessaging(installations, channel),
            DynamicLinks = new HttpDynamicLinks(channel),
            SignIn = new SignInPlatform(new GoogleSignIn(http, googleAccountChooser), runtime.Application.OpenUrl, serverBaseAddress),
            Notifications = notifications,
            Review = review,
            Time = time,
            Analytics = new HttpAnalytics(http, installations, time, auth),
            IntentRelay = new DeviceIntentRelay(http, installations, () => DesktopDeviceKey.LoadOrCreate(deviceKeyFile ?? DesktopDeviceKey.DefaultFile())),
            LoadConfig = config is null ? null : () => config,
            SystemBack = systemBack,
        };
        // closed last to first: the databases and the channel before the HTTP channel they use
        host._owned.AddRange([http, channel, main, leagues]);
        host._owned.Reverse();
        return host;
    }

    /// <summary>The desktop's hand-over of links to the other stand-in apps, made by <see cref="Connect"/>; none otherwise.</summary>
    public DeviceIntentRelay? IntentRelay { get; private init; }

    /// <summary>
    /// The hosted analytics and crash reporting, made by <see cref="Connect"/> for the ambient
    /// context (<see cref="SetUp"/>); none for a host made otherwise.
    /// </summary>
    public HttpAnalytics? Analytics { get; private init; }

    /// <summary>
    /// Gives <paramref name="context"/> what comes from this host: its clock, so that the SDK's time
    /// and its tickers read one clock; its analytics and crash reporting, when it has them; the
    /// engine's resources, clipboard and link opener.
    /// </summary>
    public void SetUp(OrvaneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Clock = Time;
        if (Analytics is { } analytics)
        {
            context.Analytics = analytics;
            context.CrashReporting = analytics;
        }
        context.Text = Resources;
        context.Assets = Runtime.Resources;
        context.SetClipboardText = Runtime.Application.Clipboard.SetText;
        context.OpenUrl = Runtime.Application.OpenUrl;
    }

    /// <summary>Closes the clients <see cref="Connect"/> made; analytics stops sending. Harmless twice.</summary>
    public void Dispose()
    {
        // the sender stops at once, before the HTTP channel it sends on is closed under it; what
        // it had not sent yet is dropped with the process
        Analytics?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        foreach (var owned in _owned)
            owned.Dispose();
        _owned.Clear();
    }
}
