using Engine.UI;
using Orvane.Auth.Desktop;
using Orvane.Core;
using Orvane.Platform.Notifications;
using Orvane.Platform.Review;
using Pellam.Bootstrap;
using Pellam.Game;
using Testing.Headless;

namespace Pellam.Tests.Game;

/// <summary>
/// The game scene hosted by the SDK's entry object, as the app composes it (its start-up not run, so
/// no server is asked): the SDK's in-game bar lies along the top edge and follows the round.
/// </summary>
public sealed class GameBarSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160, random: new Random(7));
    private readonly OrvaneHost _platform;
    private readonly OrvaneSDK _sdk;

    public GameBarSceneTests()
    {
        var folder = _host.Runtime.Application.PersistentDataPath;
        _platform = OrvaneHost.Connect(_host.Runtime, new Uri("http://127.0.0.1:9/"), new DesktopNotificationCenter(folder), new DesktopReviewManager(folder),
            new GoogleAccountChooser(_host.Runtime, DesktopDevice.AppName));
        _sdk = _host.OnMainThread(() => new OrvaneSDK(_platform));
        var session = new GameSession(_host.Runtime, new OrvaneGameSdk(_sdk, _host.Runtime.Log));
        _host.Runtime.Scenes.Register(GameScene.Name, runtime => GameScene.Build(runtime, session));
        _host.Runtime.Scenes.LoadScene(GameScene.Name);
        _host.Step();
    }

    public void Dispose()
    {
        _host.OnMainThread(_sdk.Dispose);
        _platform.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_bar_lies_along_the_top_edge_above_the_welcome_screen_and_turns_zen_for_the_round_and_back_at_game_over()
    {
        _host.Runtime.Layout.Run();
        var bar = _host.Find("GameBar").RectTransform.WorldRect;
        Assert.Equal((900f, 56f, 450f), (bar.YMax, bar.Height, bar.Width));
        Assert.Equal("RegisteredHeaderComponent", Shown());
        // the bar is drawn after the welcome screen's backdrop, so it is not dimmed and takes taps
        var gameBar = _host.Find("GameBar").Transform;
        var welcome = _host.Find("WelcomeOverlay").Transform;
        Assert.Same(welcome.Parent, gameBar.Parent);
        Assert.True(gameBar.GetSiblingIndex() > welcome.GetSiblingIndex());

        _host.Tap(_host.FindButtonLabelled("PLAY"));
        Assert.Equal("ZenBarHeaderComponent", Shown());

        _host.StepUntil(() => _host.Runtime.Find("Game")!.GetComponent<UIController>()!.State == UIState.GameOver, 60);
        Assert.Equal("RegisteredHeaderComponent", Shown());
    }

    [Fact]
    public void Frames_of_play_where_no_shown_text_changes_allocate_nothing()
    {
        // the game scene as the app composes it, with the SDK's frame pump (its tickers) and overlay
        var host = new HeadlessHost(450, 900, 160, random: new Random(7));
        var folder = host.Runtime.Application.PersistentDataPath;
        using var platform = OrvaneHost.Connect(host.Runtime, new Uri("http://127.0.0.1:9/"), new DesktopNotificationCenter(folder), new DesktopReviewManager(folder),
            new GoogleAccountChooser(host.Runtime, DesktopDevice.AppName));
        var sdk = host.OnMainThread(() => new OrvaneSDK(platform));
        try
        {
            AppScenes.Register(host.Runtime.Scenes, sdk: sdk);
            host.Runtime.Scenes.LoadScene(GameScene.Name);
            host.Step();
            host.Tap(host.FindButtonLabelled("PLAY"));
            // the chain holds still so the round runs on (the ticket animates, the tickers tick)
            host.Runtime.Find("Head")!.GetComponent<PellamController>()!.StopAllCoroutines();
            host.Step(120);

            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(300);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            host.OnMainThread(sdk.Dispose);
            host.Dispose();
        }
    }

    private string Shown()
    {
        _host.Step();
        var components = _host.Find("Components").Transform;
        return string.Join(",", components.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
    }
}
