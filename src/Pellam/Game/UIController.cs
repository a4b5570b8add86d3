using System.Globalization;
using Engine;
using Engine.UI;
using Orvane.Core;

namespace Pellam.Game;

/// <summary>
/// The game screen: it drives a round from the welcome screen through play and pause to game
/// over, shows score, best score, level and tickets, hands the round's record to the score
/// service, and offers to collect the tickets the round earned while no ticket showed (a survey
/// task first, else a rewarded ad). The in-game bar is in zen mode while a round runs.
/// </summary>
public sealed class UIController : Behaviour
{
    public const string GameSceneName = "Game";
    public const string CollectMissedTicketsPlacement = "collect_missed_tickets";
    public const double IgnoreRetrySeconds = 0.5;

    /// <summary>The pending on-screen turns.</summary>
    [Flags]
    public enum Pressed
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 4,
        Down = 8,
    }

    private Pressed _pressed;
    private bool _isInGame;
    private double _ignoreRetryUntil = double.NegativeInfinity;
    private GameBootupConfig _gameBootupConfig = null!;
    private UIState _state;
    private bool _collecting;
    private int _shownScore = -1;
    private int _shownLevel = -1;
    private int _shownTickets = -1;

    public IGameSdk Sdk { get; private set; } = null!;
    public GameSession Session { get; private set; } = null!;
    public PellamController Head { get; private set; } = null!;
    public PellamTailController Tail { get; private set; } = null!;
    public ScoreController Score { get; private set; } = null!;
    public GameCloudSave CloudSave { get; private set; } = null!;

    public Image BackgroundInterfaceImage { get; private set; } = null!;
    public Engine.Mathematics.Color DefaultSkin { get; set; }
    public Engine.Mathematics.Color SponsorSkin { get; set; }
    public GameObject WelcomeOverlay { get; private set; } = null!;
    public GameObject WelcomePanel { get; private set; } = null!;
    public GameObject GameplayPanel { get; private set; } = null!;
    public GameObject PauseOverlay { get; private set; } = null!;
    public GameObject PausePanel { get; private set; } = null!;
    public GameObject GameOverOverlay { get; private set; } = null!;
    public GameOverPanel GameOverPanel { get; private set; } = null!;
    public GameObject PellamHead { get; private set; } = null!;
    public GameObject Rat { get; private set; } = null!;
    public Label SoundButtonLabel { get; private set; } = null!;
    public Label ScoreText { get; private set; } = null!;
    public Label BestScoreText { get; private set; } = null!;
    public Label LevelText { get; private set; } = null!;
    public Label TicketText { get; private set; } = null!;
    public Label TicketStatusText { get; private set; } = null!;
    public Label GameOverScoreText { get; private set; } = null!;

    /// <summary>The sound switch's two faces: [0] sound on, [1] sound off.</summary>
    public string[] SoundSprite { get; set; } = ["SOUND ON", "SOUND OFF"];

    public bool PressedLeft => (_pressed & Pressed.Left) != 0;
    public bool PressedRight => (_pressed & Pressed.Right) != 0;
    public bool PressedUp => (_pressed & Pressed.Up) != 0;
    public bool PressedDown => (_pressed & Pressed.Down) != 0;

    /// <summary>True while a round runs and is not paused.</summary>
    public bool IsInGame => _isInGame;
    public bool Paused => !_isInGame;
    public UIState State => _state;

    /// <summary>Whether a collect request (survey task or rewarded ad) is waiting for its answer.</summary>
    public bool IsCollecting => _collecting;

    /// <summary>
    /// Takes the screen's parts and collaborators, and the buttons of its parts call its operations:
    /// every reference of the game screen is set here, once, before the scene's hooks run.
    /// </summary>
    public void Connect(GameSession session, GameBoard board, PellamController head, PellamTailController tail, ScoreController score, Image background,
        GameCounters counters, WelcomeScreen welcome, PauseScreen pause, DirectionPad pad, GameObject gameOverOverlay, GameOverPanel gameOver)
    {
        ArgumentNullException.ThrowIfNull(session);
        Session = session;
        Sdk = session.Sdk;
        CloudSave = session.CloudSave;
        Head = head;
        Tail = tail;
        Score = score;
        BackgroundInterfaceImage = background;
        PellamHead = board.Head.GameObject;
        Rat = board.Rat.GameObject;

        ScoreText = counters.Score;
        BestScoreText = counters.BestScore;
        LevelText = counters.Level;
        TicketText = counters.Tickets;

        WelcomeOverlay = welcome.Overlay;
        WelcomePanel = welcome.Panel;
        SoundButtonLabel = welcome.SoundLabel;
        welcome.Play.OnClick.AddListener(StartGame);
        welcome.Sound.OnClick.AddListener(TurnOffTheSound);

        PauseOverlay = pause.Overlay;
        PausePanel = pause.Panel;
        pause.Resume.OnClick.AddListener(Resume);

        GameplayPanel = pad.Panel;
        pad.Pause.OnClick.AddListener(PauseGame);
        pad.Up.OnClick.AddListener(PressUp);
        pad.Down.OnClick.AddListener(PressDown);
        pad.Left.OnClick.AddListener(PressLeft);
        pad.Right.OnClick.AddListener(PressRight);

        GameOverOverlay = gameOverOverlay;
        GameOverPanel = gameOver;
        GameOverScoreText = gameOver.FinalScoreText;
        TicketStatusText = gameOver.TicketStatusText;
        gameOver.TicketStatus.OnClick.AddListener(OnTicketStatusClick);
        gameOver.CollectButton.OnClick.AddListener(CollectMissedTickets);
        foreach (var retry in gameOver.RetryButtons)
            retry.OnClick.AddListener(PlayAgain);
    }

    protected override void Awake()
    {
        _isInGame = false;
        _gameBootupConfig = new GameBootupConfig(Sdk);
        SetInterfaceSkin();
        SetUIState(UIState.Welcome);
        PellamHead.SetActive(false);
        Rat.SetActive(false);
        Sdk.NavigateBack += OnNavigateBack;
    }

    protected override void Start()
    {
        SoundButtonLabel.Text = SoundSprite[Session.Sound?.IsOn != false ? 0 : 1];
        UpdateScore();
        UpdateBestScore();
        UpdateTickets();
        UpdateLevel();
    }

    protected override void Update() => UpdateScore();

    protected override void OnDestroy() => Sdk.NavigateBack -= OnNavigateBack;

    // ---- buttons -------------------------------------------------------------------

    public void StartGame()
    {
        _isInGame = true;
        UpdateScore();
        UpdateBestScore();
        UpdateLevel();
        SetUIState(UIState.Gameplay);
        PellamHead.SetActive(true);
        Rat.SetActive(true);
        Sdk.SetZenMode();
        Session.Sound?.OnGameStarted();
        Head.StartGame();
        Tail.InstantiateExtraTail();
        Tail.InstantiateExtraTail();
        Tail.SpawnRat();
    }

    public void PauseGame()
    {
        if (!_isInGame)
            return;
        SetUIState(UIState.Pause);
        _isInGame = false;
        Session.Sound?.OnGamePaused();
    }

    public void Resume()
    {
        _isInGame = true;
        SetUIState(UIState.Gameplay);
        Session.Sound?.OnGameResumed();
    }

    /// <summary>Retry: ignored within half a second of game over, else perhaps an interstitial, and a new round.</summary>
    public void PlayAgain()
    {
        if (Time.UnscaledTimeAsDouble < _ignoreRetryUntil)
        {
            TLog.Info("Retry clicked before cooldown");
            return;
        }
        Session.InterstitialAdTrigger.TrackRetryClicked();
        Runtime.Scenes.LoadScene(GameSceneName);
    }

    /// <summary>
    /// Collects the missed tickets: a survey task when one can be opened, else a rewarded ad. The
    /// missed count is taken now, so a reward that arrives after Retry still pays this round's
    /// tickets, once. The button stays off until the task or the ad has answered.
    /// </summary>
    public void CollectMissedTickets()
    {
        if (_collecting)
            return;
        _ = CollectMissedTicketsAsync();
    }

    public void OnTicketStatusClick()
    {
        if (!Sdk.TicketsVisible)
            Sdk.OpenVantorPanel();
    }

    public void TurnOffTheSound()
    {
        if (Session.Sound is not { } sound)
            return;
        var on = sound.IsOn;
        SoundButtonLabel.Text = SoundSprite[on ? 1 : 0];
        sound.IsOn = !on;
    }

    public void PressLeft() => _pressed = Pressed.Left;
    public void PressRight() => _pressed = Pressed.Right;
    public void PressUp() => _pressed = Pressed.Up;
    public void PressDown() => _pressed = Pressed.Down;

    /// <summary>The head took this turn.</summary>
    public void ClearPressed(Pressed turn) => _pressed &= ~turn;

    // ---- called by the game --------------------------------------------------------

    public void GameOver()
    {
        _ignoreRetryUntil = Time.UnscaledTimeAsDouble + IgnoreRetrySeconds;
        Sdk.SetNormalMode();
        _isInGame = false;
        UpdateTicketStatusText();
        GameOverScoreText.Text = Score.Score.ToString("000", CultureInfo.InvariantCulture);
        GameOverPanel.OnBeforeShow();
        SetUIState(UIState.GameOver);
        Session.Sound?.OnGameEnded();
        Submit(new PellamScoreData(Score.Tickets, Score.Score));
    }

    public void UpdateScore()
    {
        var shown = (int)Math.Round(Score.DisplayScore, MidpointRounding.ToEven);
        if (shown == _shownScore)
            return;
        _shownScore = shown;
        ScoreText.Text = shown.ToString("000", CultureInfo.InvariantCulture);
    }

    public void UpdateBestScore() => BestScoreText.Text = CloudSave.BestScore.ToString("000", CultureInfo.InvariantCulture);

    public void UpdateLevel()
    {
        if (Score.Level == _shownLevel)
            return;
        _shownLevel = Score.Level;
        LevelText.Text = Score.Level.ToString("000", CultureInfo.InvariantCulture);
    }

    public void UpdateTickets()
    {
        if (!Sdk.TicketsVisible)
        {
            TicketText.Text = "!!!";
            _shownTickets = -1;
            return;
        }
        if (Score.Tickets == _shownTickets)
            return;
        _shownTickets = Score.Tickets;
        TicketText.Text = Score.Tickets.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The status reads in the success colour only when every ticket was caught; a call to sign in
    /// is tappable, so it reads as a link.
    /// </summary>
    public void UpdateTicketStatusText()
    {
        if (!Sdk.TicketsVisible)
        {
            TicketStatusText.Text = "SIGN IN!";
            TicketStatusText.Color = Orvane.UI.Swatch.LightBlue;
            return;
        }
        TicketStatusText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Score.Tickets, Score.TotalTickets);
        TicketStatusText.Color = Score.Tickets == Score.TotalTickets ? Orvane.UI.Swatch.Green : Orvane.UI.Swatch.White;
    }

    public void SetUIState(UIState state)
    {
        _state = state;
        WelcomeOverlay.SetActive(state == UIState.Welcome);
        WelcomePanel.SetActive(state == UIState.Welcome);
        GameplayPanel.SetActive(state == UIState.Gameplay);
        PauseOverlay.SetActive(state == UIState.Pause);
        PausePanel.SetActive(state == UIState.Pause);
        GameOverOverlay.SetActive(state == UIState.GameOver);
        GameOverPanel.GameObject.SetActive(state == UIState.GameOver);
    }

    public void SetInterfaceSkin() => BackgroundInterfaceImage.Color = _gameBootupConfig.UseSponsorSkin ? SponsorSkin : DefaultSkin;

    // ---- inside ----------------------------------------------------------------------

    /// <summary>The back key: pauses a round, resumes a paused one, and on the other screens leaves the app.</summary>
    private void OnNavigateBack()
    {
        switch (_state)
        {
            case UIState.Gameplay:
                PauseGame();
                break;
            case UIState.Pause:
                Resume();
                break;
            default:
                Runtime.Application.Quit();
                break;
        }
    }

    private async Task CollectMissedTicketsAsync()
    {
        var claim = new MissedTicketsClaim(Score.TotalTickets - Score.Tickets);
        _collecting = true;
        GameOverPanel.CollectButton.Interactable = false;
        var trigger = Session.InterstitialAdTrigger;
        try
        {
            var opened = claim.Missed > 0 && await Sdk.RequestQuiboTask(claim.Missed, reward =>
            {
                OnCollectAnswered(claim, reward);
                trigger.RecordAdShown();
            });
            if (opened)
                return;
            Sdk.ShowRewardedAd(CollectMissedTicketsPlacement, (_, earned) =>
            {
                OnCollectAnswered(claim, earned);
                trigger.RecordAdShown();
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.LogException(e);
            OnCollectAnswered(claim, false);
        }
    }

    private void OnCollectAnswered(MissedTicketsClaim claim, bool reward)
    {
        if (reward)
            SubmitMissedTickets(claim);
        if (!IsAlive)
            return;
        _collecting = false;
        GameOverPanel.CollectButton.Interactable = true;
    }

    /// <summary>Pays a won-back reward once: the missed tickets as a record of their own, with score 0.</summary>
    private void SubmitMissedTickets(MissedTicketsClaim claim)
    {
        if (claim.Submitted || claim.Missed <= 0)
            return;
        claim.Submitted = true;
        // the screen may have gone with a retry; the reward is still this round's
        if (IsAlive)
        {
            GameOverPanel.ShowCollectMissingLayout(false);
            Score.GiveMaxPossibleTickets();
            UpdateTicketStatusText();
        }
        Submit(new PellamScoreData(claim.Missed, 0));
    }

    private void Submit(PellamScoreData record) => _ = SubmitAsync(Sdk, record);

    private static async Task SubmitAsync(IGameSdk sdk, PellamScoreData record)
    {
        try
        {
            await sdk.SubmitScore(record);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error($"The round's record was not submitted: {e.Message}");
        }
    }

    private sealed class MissedTicketsClaim(int missed)
    {
        public int Missed { get; } = missed;
        public bool Submitted { get; set; }
    }
}
