using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Mathematics;
using Engine.UI;
using Orvane.UI;
using Orvane.UI.GameBar;
using Pellam.Sounds;

namespace Pellam.Game;

/// <summary>
/// The game scene "Game": the board with the chain and the food, the counters above it, the
/// direction buttons below it, and the welcome, pause and game-over screens over it. Drawn from
/// shapes in the overlay's colours on a portrait screen of 450 × 900 logical pixels, under the
/// SDK's in-game bar. Each part is a template of its own (<see cref="GameCounters"/>,
/// <see cref="GameBoard"/>, <see cref="DirectionPad"/>, <see cref="WelcomeScreen"/>,
/// <see cref="PauseScreen"/>, <see cref="GameOverPanel.Create"/>); the scene places them and hands
/// each component what it drives, the game screen through <see cref="UIController.Connect"/>.
/// </summary>
public static class GameScene
{
    public const string Name = UIController.GameSceneName;

    internal const float ScreenWidth = 450;
    internal const float BarHeight = InterfaceConstants.GameBarHeight;
    internal const float Edge = 16;
    internal const float CellSize = (ScreenWidth - 2 * Edge) / Grid.Cols;
    internal const float BoardTop = BarHeight + 112;
    internal const float BoardWidth = CellSize * Grid.Cols;
    internal const float BoardHeight = CellSize * Grid.Rows;
    internal const float PadTop = BoardTop + BoardHeight + 20;

    internal static readonly Color Ground = Swatch.Black90;
    internal static readonly Color SponsorGround = new(0.07f, 0.09f, 0.2f, 1f);
    internal static readonly Color HeadColor = new(0.55f, 1f, 0.62f, 1f);
    internal static readonly Color TicketColor = new(1f, 0.8f, 0.2f, 1f);

    public static void Build(Runtime runtime, GameSession session)
    {
        // the components' hooks run once the whole scene is wired
        using (runtime.BeginBuild())
            BuildScene(runtime, session);
    }

    private static void BuildScene(Runtime runtime, GameSession session)
    {
        var sdk = session.Sdk;
        new GameObject(runtime, "Camera").AddComponent<Camera>(c => c.BackgroundColor = Ground);

        // the first load makes the sound controller; it lives on across rounds
        if (session.Sound is null)
        {
            new GameObject(runtime, "SoundController")
                .With<AudioSource>(a =>
                {
                    a.Clip = Tones.Music();
                    a.Loop = true;
                    a.Volume = 0.35f;
                })
                .With<SoundController>(s => s.PellamEat = Tones.Eat());
        }

        var canvasObject = new GameObject(runtime, "GameCanvas").With<Canvas>().With<LogicalPixelsCanvasScaler>();
        var background = canvasObject.Transform.Child("Background").With<Image>(i => i.RaycastTarget = false);
        background.RectTransform.Stretch();
        var safe = canvasObject.Transform.Child("SafeArea");
        safe.RectTransform.Stretch();
        canvasObject.AddComponent<CanvasSafeArea>(s => s.SafeAreas.Add(safe.RectTransform));
        var root = safe.Transform;

        // the parts of the screen, bottom to top
        var counters = GameCounters.Create(root, BarHeight);
        var board = GameBoard.Create(root, new Vector2(Edge, BoardTop));
        var pad = DirectionPad.Create(root, PadTop);
        var welcome = WelcomeScreen.Create(root);
        var pause = PauseScreen.Create(root);
        var gameOverOverlay = RoundScreens.Overlay(root, "GameOverOverlay");
        var panel = GameOverPanel.Create(root);

        // ---- the SDK's in-game bar along the top edge, above the game's own screens --------
        if (sdk.ResolveGameCanvasController() is { } gameCanvas)
            GameCanvas.Place(canvasObject, root, () => gameCanvas);

        // ---- the game's components ------------------------------------------------------
        var game = new GameObject(runtime, "Game");
        var screen = game.AddComponent<UIController>();
        var score = game.AddComponent<ScoreController>();
        var tail = game.AddComponent<PellamTailController>();
        var ticket = board.TicketSprite.GameObject.AddComponent<Ticket>();
        var head = board.Head.GameObject.AddComponent<PellamController>();

        score.Head = head;
        score.GameScreen = screen;
        score.CloudSave = session.CloudSave;

        tail.BoardTransform = board.Segments;
        tail.TailTemplate = GameBoard.TailSegment;
        tail.Head = board.Head;
        tail.Rat = board.Rat;
        tail.Ticket = ticket;
        tail.Score = score;
        tail.Random = runtime.Random;

        ticket.Sprite = board.TicketSprite;
        ticket.RatSpriteRenderer = board.RatBody;
        ticket.TicketText = board.TicketText;
        ticket.Sdk = sdk;
        ticket.GameScreen = screen;

        head.GridPosition = board.Head;
        head.Rat = board.Rat;
        head.Ticket = ticket;
        head.Tail = tail;
        head.Score = score;
        head.GameScreen = screen;
        head.Sound = session.Sound;

        panel.Sdk = sdk;
        panel.Score = score;

        screen.Connect(session, board, head, tail, score, background.GetComponent<Image>()!, counters, welcome, pause, pad, gameOverOverlay, panel);
        screen.DefaultSkin = Ground;
        screen.SponsorSkin = SponsorGround;
    }
}
