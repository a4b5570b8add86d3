using Engine;
using Engine.UI;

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
