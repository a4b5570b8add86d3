using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI;
using Orvane.UI.GameBar;
using Pellam.Sounds;

namespace Pellam.Game;

/// <summary>
/// The game scene "Game": the board with the chain and the food, the counters above it, the
/// direction buttons below it, and the welcome, pause and game-over screens over it. Drawn from
/// shapes in the overlay's colours on a portrait screen of 450 × 900 logical pixels, under the
/// SDK's in-game bar.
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
    internal const float PadButton = 68;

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

        // ---- counters -----------------------------------------------------------------
        var hud = root.Child("Hud");
        hud.RectTransform.PlaceTopLeft(new Vector2(0, BarHeight), new Vector2(ScreenWidth, 104));
        UiBuilder.Text(hud.Transform, "ScoreCaption", "SCORE", new(Edge, 8), new(140, 18), 13, Swatch.White40);
        var scoreText = UiBuilder.Text(hud.Transform, "Score", "000", new(Edge, 26), new(140, 38), 30, Swatch.White, FontStyle.Bold);
        UiBuilder.Text(hud.Transform, "BestCaption", "BEST", new(Edge + 140, 8), new(90, 18), 13, Swatch.White40);
        var bestText = UiBuilder.Text(hud.Transform, "BestScore", "000", new(Edge + 140, 30), new(90, 30), 22, Swatch.White, FontStyle.Bold);
        UiBuilder.Text(hud.Transform, "LevelCaption", "LEVEL", new(Edge + 230, 8), new(90, 18), 13, Swatch.White40);
        var levelText = UiBuilder.Text(hud.Transform, "Level", "001", new(Edge + 230, 30), new(90, 30), 22, Swatch.White, FontStyle.Bold);
        var pill = hud.Transform.Child("TicketsPill").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = 16;
            i.RaycastTarget = false;
        });
        pill.RectTransform.PlaceTopLeft(new Vector2(Edge, 68), new Vector2(132, 32));
        var icon = pill.Transform.Child("Icon").With<Image>(i =>
        {
            i.Color = TicketColor;
            i.CornerRadius = 3;
            i.RaycastTarget = false;
        });
        icon.RectTransform.PlaceTopLeft(new Vector2(10, 9), new Vector2(20, 14));
        var ticketText = UiBuilder.Text(pill.Transform, "Tickets", "0", new(38, 0), new(90, 32), 18, Swatch.White, FontStyle.Bold, TextAnchor.MiddleLeft);

        // ---- board ----------------------------------------------------------------------
        var boardFrame = root.Child("BoardFrame").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = 4;
            i.RaycastTarget = false;
        });
        boardFrame.RectTransform.PlaceTopLeft(new Vector2(Edge, BoardTop), new Vector2(BoardWidth, BoardHeight));
        var board = boardFrame.Transform.Child("Board");
        var boardRect = board.RectTransform;
        boardRect.AnchorMin = boardRect.AnchorMax = boardRect.Pivot = Vector2.Zero;
        boardRect.SizeDelta = new Vector2(Grid.Cols, Grid.Rows) * GridPosition.UnitsPerCell;
        boardRect.AnchoredPosition = Vector2.Zero;
        board.Transform.LocalScale = new Vector3(CellSize / GridPosition.UnitsPerCell, CellSize / GridPosition.UnitsPerCell, 1);
        for (var c = 1; c < Grid.Cols; c++)
            Line(board.Transform, "Column" + c, new Vector2(c * GridPosition.UnitsPerCell, 0), new Vector2(0.7f, Grid.Rows * GridPosition.UnitsPerCell));
        for (var r = 1; r < Grid.Rows; r++)
            Line(board.Transform, "Row" + r, new Vector2(0, r * GridPosition.UnitsPerCell), new Vector2(Grid.Cols * GridPosition.UnitsPerCell, 0.7f));

        var segments = board.Transform.Child("Tail");
        segments.RectTransform.Stretch();

        var rat = Cell(board.Transform, "Rat");
        
        var ratBody = Body(rat.Transform, "Body", Swatch.Pink, inset: 1.2f, radius: 3.8f);
        var ticketSprite = rat.Transform.Child("Ticket");
        ticketSprite.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(15, 10.5f));
        ticketSprite.With<Image>(i =>
        {
            i.Color = TicketColor;
            i.CornerRadius = 2;
            i.RaycastTarget = false;
        });
        var stub = ticketSprite.Transform.Child("Stub").With<Image>(i =>
        {
            i.Color = Swatch.Orange;
            i.RaycastTarget = false;
        });
        stub.RectTransform.Place(new Vector2(0.7f, 0.5f), new Vector2(0.8f, 7.5f));
        var extraLabel = ticketSprite.Transform.Child("Extra").With<Label>(l =>
        {
            l.Text = "+0";
            l.FontSize = 8;
            l.FontStyle = FontStyle.Bold;
            l.Color = Swatch.White;
            l.Alignment = TextAnchor.MiddleCenter;
            l.RaycastTarget = false;
        });
        extraLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(40, 12), new Vector2(0, 8));

        var head = Cell(board.Transform, "Head");
        Body(head.Transform, "Body", HeadColor, inset: 0.4f, radius: 2.5f);

        // ---- direction buttons and pause ---------------------------------------------------
        var gameplayPanel = root.Child("GameplayPanel");
        gameplayPanel.RectTransform.Stretch();
        var center = ScreenWidth / 2;
        var up = PadKey(gameplayPanel.Transform, "Up", new(center - PadButton / 2, PadTop), ArrowGlyph.Up);
        var left = PadKey(gameplayPanel.Transform, "Left", new(center - PadButton * 1.5f - 8, PadTop + PadButton / 2 + 4), ArrowGlyph.Left);
        var right = PadKey(gameplayPanel.Transform, "Right", new(center + PadButton / 2 + 8, PadTop + PadButton / 2 + 4), ArrowGlyph.Right);
        var down = PadKey(gameplayPanel.Transform, "Down", new(center - PadButton / 2, PadTop + PadButton + 8), ArrowGlyph.Down);
        var pause = SecondaryButton(gameplayPanel.Transform, "PauseButton", "II", new(ScreenWidth - Edge - 48, BarHeight + 12), new(48, 48));

        // ---- welcome ----------------------------------------------------------------------
        var welcomeOverlay = Overlay(root, "WelcomeOverlay");
        var welcomePanel = Card(root, "WelcomePanel", 300);
        UiBuilder.Text(welcomePanel.Transform, "Title", "PELLAM", new(24, 24), new(312, 40), 30, Swatch.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        UiBuilder.Text(welcomePanel.Transform, "Rules", "Steer the chain with the arrow keys or the buttons. Eat to grow and score; catch the ticket while it shows to keep its draw tickets.",
            new(24, 76), new(312, 84), 16, Swatch.White40, FontStyle.Normal, TextAnchor.UpperCenter).HorizontalOverflow = HorizontalWrapMode.Wrap;
        var play = PrimaryButton(welcomePanel.Transform, "PlayButton", "PLAY", new(24, 172), new(312, 48));
        var sound = SecondaryButton(welcomePanel.Transform, "SoundButton", "SOUND ON", new(24, 228), new(312, 48));

        // ---- pause ------------------------------------------------------------------------
        var pauseOverlay = Overlay(root, "PauseOverlay");
        var pausePanel = Card(root, "PausePanel", 160);
        UiBuilder.Text(pausePanel.Transform, "Title", "PAUSED", new(24, 24), new(312, 32), 22, Swatch.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        var resume = PrimaryButton(pausePanel.Transform, "ResumeButton", "RESUME", new(24, 80), new(312, 48));

        // ---- game over --------------------------------------------------------------------
        var gameOverOverlay = Overlay(root, "GameOverOverlay");
        var gameOver = Card(root, "GameOverPanel", 356);
        UiBuilder.Text(gameOver.Transform, "Title", "GAME OVER", new(24, 24), new(312, 32), 22, Swatch.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        UiBuilder.Text(gameOver.Transform, "ScoreCaption", "SCORE", new(24, 64), new(312, 18), 13, Swatch.White40, FontStyle.Normal, TextAnchor.MiddleCenter);
        var finalScore = UiBuilder.Text(gameOver.Transform, "FinalScore", "000", new(24, 84), new(312, 40), 30, Swatch.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        UiBuilder.Text(gameOver.Transform, "TicketsCaption", "TICKETS", new(24, 132), new(312, 18), 13, Swatch.White40, FontStyle.Normal, TextAnchor.MiddleCenter);
        var status = gameOver.Transform.Child("TicketStatus").With<Image>(i => i.Color = new Color(0, 0, 0, 0)).With<Button>();
        status.RectTransform.PlaceTopLeft(new Vector2(24, 152), new Vector2(312, 44));
        var statusText = UiBuilder.Text(status.Transform, "Label", "0/0", Vector2.Zero, new(312, 44), 22, Swatch.Green, FontStyle.Bold, TextAnchor.MiddleCenter);

        var onlyRetry = gameOver.Transform.Child("OnlyRetryLayout");
        onlyRetry.RectTransform.PlaceTopLeft(new Vector2(0, 212), new Vector2(360, 160));
        var retry = PrimaryButton(onlyRetry.Transform, "RetryButton", "RETRY", new(24, 36), new(312, 48));

        var collect = gameOver.Transform.Child("CollectMissingLayout");
        collect.RectTransform.PlaceTopLeft(new Vector2(0, 212), new Vector2(360, 160));
        var collectButton = PrimaryButton(collect.Transform, "CollectButton", "COLLECT MISSED TICKETS", new(24, 0), new(312, 48));
        var barBack = collect.Transform.Child("CountdownBack").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = 3;
            i.RaycastTarget = false;
        });
        barBack.RectTransform.PlaceTopLeft(new Vector2(180 - GameOverPanel.FillRectMaxWidth / 2, 58), new Vector2(GameOverPanel.FillRectMaxWidth, 6));
        var fill = barBack.Transform.Child("Fill").With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            i.CornerRadius = 3;
            i.RaycastTarget = false;
        });
        fill.RectTransform.PlaceTopLeft(Vector2.Zero, new Vector2(GameOverPanel.FillRectMaxWidth, 6));
        var collectRetry = SecondaryButton(collect.Transform, "RetryButton", "RETRY", new(24, 76), new(312, 48));

        // ---- the SDK's in-game bar along the top edge, above the game's own screens --------
        if (sdk.ResolveGameCanvasController() is { } gameCanvas)
            GameCanvas.Place(canvasObject, root, () => gameCanvas);

        // ---- the game's components ------------------------------------------------------
        var game = new GameObject(runtime, "Game");
        var screen = game.AddComponent<UIController>();
        var score = game.AddComponent<ScoreController>();
        var tail = game.AddComponent<PellamTailController>();
        var ticket = ticketSprite.AddComponent<Ticket>();
        var headController = head.GameObject.AddComponent<PellamController>();
        var panel = gameOver.AddComponent<GameOverPanel>();

        score.Head = headController;
        score.GameScreen = screen;
        score.CloudSave = session.CloudSave;

        tail.BoardTransform = segments.Transform;
        tail.TailTemplate = parent =>
        {
            var segment = Cell(parent, "Segment");
            Body(segment.Transform, "Body", Swatch.Green, inset: 0.6f, radius: 2f);
            return segment;
        };
        tail.Head = head;
        tail.Rat = rat;
        tail.Ticket = ticket;
        tail.Score = score;
        tail.Random = runtime.Random;

        ticket.Sprite = ticketSprite.RectTransform;
        ticket.RatSpriteRenderer = ratBody;
        ticket.TicketText = extraLabel.GetComponent<Label>()!;
        ticket.Sdk = sdk;
        ticket.GameScreen = screen;

        headController.GridPosition = head;
        headController.Rat = rat;
        headController.Ticket = ticket;
        headController.Tail = tail;
        headController.Score = score;
        headController.GameScreen = screen;
        headController.Sound = session.Sound;

        panel.OnlyRetryLayout = onlyRetry;
        panel.CollectMissingLayout = collect;
        panel.FillRect = fill.RectTransform;
        panel.CollectButton = collectButton;
        panel.Sdk = sdk;
        panel.Score = score;

        screen.Sdk = sdk;
        screen.Session = session;
        screen.Head = headController;
        screen.Tail = tail;
        screen.Score = score;
        screen.CloudSave = session.CloudSave;
        screen.BackgroundInterfaceImage = background.GetComponent<Image>()!;
        screen.DefaultSkin = Ground;
        screen.SponsorSkin = SponsorGround;
        screen.WelcomeOverlay = welcomeOverlay;
        screen.WelcomePanel = welcomePanel;
        screen.GameplayPanel = gameplayPanel;
        screen.PauseOverlay = pauseOverlay;
        screen.PausePanel = pausePanel;
        screen.GameOverOverlay = gameOverOverlay;
        screen.GameOverPanel = panel;
        screen.PellamHead = head.GameObject;
        screen.Rat = rat.GameObject;
        screen.SoundButtonLabel = sound.GetComponentInChildren<Label>()!;
        screen.ScoreText = scoreText;
        screen.BestScoreText = bestText;
        screen.LevelText = levelText;
        screen.TicketText = ticketText;
        screen.TicketStatusText = statusText;
        screen.GameOverScoreText = finalScore;

        play.OnClick.AddListener(screen.StartGame);
        sound.OnClick.AddListener(screen.TurnOffTheSound);
        pause.OnClick.AddListener(screen.PauseGame);
        resume.OnClick.AddListener(screen.Resume);
        retry.OnClick.AddListener(screen.PlayAgain);
        collectRetry.OnClick.AddListener(screen.PlayAgain);
        collectButton.OnClick.AddListener(screen.CollectMissedTickets);
        status.GetComponent<Button>()!.OnClick.AddListener(screen.OnTicketStatusClick);
        up.OnClick.AddListener(screen.PressUp);
        down.OnClick.AddListener(screen.PressDown);
        left.OnClick.AddListener(screen.PressLeft);
        right.OnClick.AddListener(screen.PressRight);
    }

    // ---- builders ---------------------------------------------------------------------------

    private static GridPosition Cell(Transform parent, string name)
    {
        var go = parent.Child(name);
        var rect = go.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(GridPosition.UnitsPerCell, GridPosition.UnitsPerCell);
        // off the board until placed
        rect.AnchoredPosition = new Vector2(-100, -100);
        return go.AddComponent<GridPosition>();
    }

    private static Image Body(Transform cell, string name, Color color, float inset, float radius)
    {
        var go = cell.Child(name).With<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        });
        go.RectTransform.Stretch(inset, inset, inset, inset);
        return go.GetComponent<Image>()!;
    }

    private static void Line(Transform board, string name, Vector2 position, Vector2 size)
    {
        var go = board.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.RaycastTarget = false;
        });
        var rect = go.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    private static GameObject Overlay(Transform root, string name)
    {
        var go = root.Child(name).With<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        go.RectTransform.Stretch();
        return go;
    }

    private static GameObject Card(Transform root, string name, float height)
    {
        var go = root.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = 16;
        });
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(360, height), new Vector2(0, -BarHeight / 2));
        return go;
    }

    internal enum ArrowGlyph { Up, Down, Left, Right }

    private static Button PadKey(Transform parent, string name, Vector2 topLeft, ArrowGlyph glyph)
    {
        var go = parent.Child(name + "Button").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = 16;
        }).With<Button>();
        go.RectTransform.PlaceTopLeft(topLeft, new Vector2(PadButton, PadButton));
        // an arrow from two bars and a shaft, drawn in code
        var arrow = go.Transform.Child("Arrow");
        arrow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(28, 28));
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, glyph switch
        {
            ArrowGlyph.Up => 0,
            ArrowGlyph.Left => MathF.PI / 2,
            ArrowGlyph.Down => MathF.PI,
            _ => -MathF.PI / 2,
        });
        ArrowPart(arrow.Transform, "Shaft", new Vector2(0, -3), new Vector2(5, 22), 0);
        ArrowPart(arrow.Transform, "WingLeft", new Vector2(-5, 4), new Vector2(5, 16), -MathF.PI / 4);
        ArrowPart(arrow.Transform, "WingRight", new Vector2(5, 4), new Vector2(5, 16), MathF.PI / 4);
        return go.GetComponent<Button>()!;
    }

    private static void ArrowPart(Transform arrow, string name, Vector2 position, Vector2 size, float angle)
    {
        var go = arrow.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.CornerRadius = 2.5f;
            i.RaycastTarget = false;
        });
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), size, position);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    private static Button PrimaryButton(Transform parent, string name, string text, Vector2 topLeft, Vector2 size) =>
        MakeButton(parent, name, text, topLeft, size, Swatch.Pink);

    private static Button SecondaryButton(Transform parent, string name, string text, Vector2 topLeft, Vector2 size) =>
        MakeButton(parent, name, text, topLeft, size, Swatch.WhiteTransparent10);

    private static Button MakeButton(Transform parent, string name, string text, Vector2 topLeft, Vector2 size, Color fill)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Color = fill;
            i.CornerRadius = size.Y / 2;
        }).With<Button>();
        go.RectTransform.PlaceTopLeft(topLeft, size);
        UiBuilder.Text(go.Transform, "Label", text, Vector2.Zero, size, 18, Swatch.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        return go.GetComponent<Button>()!;
    }
}
