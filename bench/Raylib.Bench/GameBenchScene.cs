using Engine;
using Engine.UI;
using Orvane.Auth.Desktop;
using Orvane.Core;
using Pellam.Bootstrap;
using Pellam.Game;

namespace Raylib.Bench;

/// <summary>
/// The game scene during play: the board with a chain of 200 cells laid out in rows, the food with
/// its ticket, the counters, the direction buttons and the SDK's in-game bar in its round mode. The
/// chain holds still (its move routine is stopped so the round never ends) while the round runs, so
/// the ticket animates; the level label changes every frame. The scene is composed as the app
/// composes it, with the SDK's life-cycle component (its tickers run every frame) and overlay; the
/// SDK's entry object is built as the app builds it, but its start-up never runs, so it reaches no server.
/// </summary>
internal sealed class GameBenchScene : Behaviour
{
    private static OrvaneHost? s_host;
    private static OrvaneSDK? s_sdk;

    private readonly string[] _values = ["007", "008"];

    /// <summary>The entry object the scene was built with.</summary>
    public static OrvaneSDK? Sdk => s_sdk;

    /// <summary>Whether the level label changes every frame (off while the arcade covers the game: nothing shown changes).</summary>
    public static bool Changing { get; set; } = true;
    private Label? _changing;
    private int _frame;

    public static int Build(Runtime runtime)
    {
        // the desktop phone and the SDK as the app makes them
        var device = DesktopDevice.Start(runtime);
        var config = OrvaneConfig.Load(AssetFolderResources.ForApp());
        s_host = OrvaneHost.Connect(runtime, new Uri("http://127.0.0.1:9/"), device.Notifications, device.Review,
            new GoogleAccountChooser(runtime, DesktopDevice.AppName), config: config);
        using (runtime.Context.Enter())
            s_sdk = new OrvaneSDK(s_host);
        // the game scene as the app composes it: with the SDK's frame pump (its tickers) and overlay
        AppScenes.Register(runtime.Scenes, device, s_sdk);
        runtime.Scenes.LoadScene(GameScene.Name);
        runtime.RunFrame();
        var game = runtime.Find("Game")!;
        var screen = game.GetComponent<UIController>()!;
        var tail = game.GetComponent<PellamTailController>()!;
        screen.StartGame();
        var head = runtime.Find("Head")!.GetComponent<PellamController>()!;
        head.StopAllCoroutines();
        while (tail.ListTail.Count < PellamTailController.MaxTailSize)
            tail.InstantiateExtraTail();
        for (var i = 0; i < tail.ListTail.Count; i++)
        {
            var row = 2 + i / 25;
            tail.ListTail[i].Row = row;
            tail.ListTail[i].Col = row % 2 == 0 ? 2 + i % 25 : 26 - i % 25;
        }
        head.GridPosition.Row = 12;
        head.GridPosition.Col = 14;
        tail.SpawnRat();
        new GameObject(runtime, "Changer").AddComponent<GameBenchScene>(s => s._changing = runtime.Find("Level")!.GetComponent<Label>());
        var count = 0;
        foreach (var root in runtime.Roots)
            count += Count(root.Transform);
        return count;
    }

    private static int Count(Transform t)
    {
        var n = 1;
        foreach (var child in t.Children)
            n += Count(child);
        return n;
    }

    /// <summary>Ends the entry object and the clients it was built on; harmless when the game scene was not built.</summary>
    public static void Dispose()
    {
        s_sdk?.Dispose();
        s_host?.Dispose();
    }

    protected override void Update()
    {
        _frame++;
        if (Changing && _changing is not null)
            _changing.Text = _values[_frame & 1];
    }
}
