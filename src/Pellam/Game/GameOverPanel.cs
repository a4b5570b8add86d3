using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Pellam.Game;

/// <summary>
/// The game-over panel: either the offer to collect the round's missed tickets, with a bar that
/// empties over the offer's time, or only the retry button. The offer turns into retry-only for
/// good when its time is up or the tickets were collected.
/// </summary>
public sealed class GameOverPanel : Behaviour
{
    public const string TimeoutKey = "pellam_missed_tickets_timeout";
    public const float FillRectMaxWidth = 162;
    public const int DefaultTimeToCollectMissedTickets = 10;

    private float _maxTimeToCollectMissedTickets = DefaultTimeToCollectMissedTickets;
    private float _timeToHideCollectMissing;

    public GameObject OnlyRetryLayout { get; set; } = null!;
    public GameObject CollectMissingLayout { get; set; } = null!;
    public RectTransform FillRect { get; set; } = null!;

    /// <summary>The collect button: off from a tap until the survey or the ad has answered.</summary>
    public Button CollectButton { get; set; } = null!;

    public IGameSdk Sdk { get; set; } = null!;
    public ScoreController Score { get; set; } = null!;

    /// <summary>The round's score, written by the game screen at game over.</summary>
    public Label FinalScoreText { get; set; } = null!;

    /// <summary>The tickets caught of those shown ("3/5"), or the call to sign in; a tap on it is the game screen's.</summary>
    public Button TicketStatus { get; set; } = null!;
    public Label TicketStatusText { get; set; } = null!;

    /// <summary>The retry buttons of both layouts.</summary>
    public IReadOnlyList<Button> RetryButtons { get; set; } = [];

    public bool IsCollectOfferShown => CollectMissingLayout.ActiveSelf;
    public float TimeToHideCollectMissing => _timeToHideCollectMissing;

    /// <summary>Chooses the layout for the round that just ended and starts the offer's time.</summary>
    public void OnBeforeShow()
    {
        var offer = Score.Tickets != Score.TotalTickets && Sdk.TicketsVisible && Sdk.IsRewardedAdReady();
        ShowCollectMissingLayout(offer);
        var timeout = Sdk.RemoteLong(TimeoutKey) is > 0 and var t ? (float)Math.Min(t, int.MaxValue) : DefaultTimeToCollectMissedTickets;
        _maxTimeToCollectMissedTickets = _timeToHideCollectMissing = timeout;
        UpdateFill();
    }

    public void ShowCollectMissingLayout(bool showCollectMissing)
    {
        CollectMissingLayout.SetActive(showCollectMissing);
        OnlyRetryLayout.SetActive(!showCollectMissing);
    }

    protected override void Update() => UpdateCollectMissing();

    /// <summary>
    /// Builds the panel under <paramref name="root"/>: a surface card with the title, the score, the
    /// ticket status and the two layouts, as tall as what it shows, so the card closes below its
    /// last button in either layout.
    /// </summary>
    public static GameOverPanel Create(Transform root)
    {
        var card = RoundScreens.Card(root, "GameOverPanel");
        var t = card.Transform;
        ViewKit.Text(t, "Title", TextRole.Title, Swatch.White, TextAnchor.MiddleCenter, "GAME OVER");
        var finalScore = Figure(t, "ScoreCaption", "SCORE", "FinalScore", TextRole.Display);

        var tickets = ViewKit.Stack(t, "Tickets", 0);
        ViewKit.Text(tickets.Transform, "TicketsCaption", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.MiddleCenter, "TICKETS");
        var status = tickets.Transform.Child("TicketStatus").With<Image>(i => i.Color = Color.Clear).With<Button>().With<LayoutElement>(e =>
        {
            e.MinHeight = ViewKit.TouchTarget;
            e.PreferredHeight = ViewKit.TouchTarget;
        });
        var statusText = ViewKit.Text(status.Transform, "Label", TextRole.Title, Swatch.White, TextAnchor.MiddleCenter, "0/0");
        statusText.RectTransform.Stretch();

        var onlyRetry = ViewKit.Stack(t, "OnlyRetryLayout", RoundScreens.Spacing).GameObject;
        var retry = ViewKit.Button(onlyRetry.Transform, "RetryButton", primary: true, out var retryLabel);
        retryLabel.Text = "RETRY";

        var collect = ViewKit.Stack(t, "CollectMissingLayout", RoundScreens.Spacing).GameObject;
        var collectButton = ViewKit.Button(collect.Transform, "CollectButton", primary: true, out var collectLabel);
        collectLabel.Text = "COLLECT MISSED TICKETS";
        var countdown = ViewKit.Row(collect.Transform, "Countdown", 0);
        var barBack = countdown.Transform.Child("CountdownBack").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = 3;
            i.RaycastTarget = false;
        });
        barBack.RectTransform.SizeDelta = new Vector2(FillRectMaxWidth, 6);
        var fill = barBack.Transform.Child("Fill").With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            i.CornerRadius = 3;
            i.RaycastTarget = false;
        });
        fill.RectTransform.PlaceTopLeft(Vector2.Zero, new Vector2(FillRectMaxWidth, 6));
        var collectRetry = ViewKit.Button(collect.Transform, "RetryButton", primary: false, out var collectRetryLabel);
        collectRetryLabel.Text = "RETRY";

        return card.GameObject.AddComponent<GameOverPanel>(p =>
        {
            p.OnlyRetryLayout = onlyRetry;
            p.CollectMissingLayout = collect;
            p.FillRect = fill.RectTransform;
            p.CollectButton = collectButton;
            p.FinalScoreText = finalScore;
            p.TicketStatus = status.GetComponent<Button>()!;
            p.TicketStatusText = statusText;
            p.RetryButtons = [retry, collectRetry];
        });
    }

    /// <summary>A caption over a figure, tight together.</summary>
    private static Label Figure(Transform parent, string captionName, string caption, string name, TextRole role)
    {
        var group = ViewKit.Stack(parent, name + "Group", 0);
        ViewKit.Text(group.Transform, captionName, TextRole.Caption, ViewKit.SecondaryText, TextAnchor.MiddleCenter, caption);
        return ViewKit.Text(group.Transform, name, role, Swatch.White, TextAnchor.MiddleCenter, "000");
    }

    private void UpdateCollectMissing()
    {
        if (!CollectMissingLayout.ActiveInHierarchy)
            return;
        _timeToHideCollectMissing -= Time.DeltaTime;
        if (_timeToHideCollectMissing <= 0)
        {
            ShowCollectMissingLayout(false);
            return;
        }
        UpdateFill();
    }

    private void UpdateFill()
    {
        var size = FillRect.SizeDelta;
        FillRect.SizeDelta = new System.Numerics.Vector2(Math.Max(0, _timeToHideCollectMissing) / _maxTimeToCollectMissedTickets * FillRectMaxWidth, size.Y);
    }
}
