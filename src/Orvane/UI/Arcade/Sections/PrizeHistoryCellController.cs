namespace Orvane.UI.Arcade.Sections;

using System.Globalization;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Reactive;

/// <summary>
/// One row of the prize lists: its title, sats and status texts and its state, the status
/// refreshed at every tick of the prizes' one-second ticker. The prizes service creates, updates
/// and disposes it; a claimed or expired row never becomes active again.
/// </summary>
public sealed class PrizeHistoryCellController : IDisposable
{
    public const string WithdrawnStatus = "withdrawn";

    private readonly Variable<string> _title = new("");
    private readonly Variable<PrizeData.PrizeType> _prizeType;
    private readonly Variable<string> _satsText = new("");
    private readonly Variable<string> _statusText = new("");
    private readonly Variable<PrizeState> _state = new(PrizeState.Unknown);
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private PrizeData? _prize;
    private string _status = "";

    public PrizeHistoryCellController(PrizeData prize, Ticker ticker, OrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(ticker);
        ArgumentNullException.ThrowIfNull(config);
        _prizeType = new Variable<PrizeData.PrizeType>(prize?.Type ?? PrizeData.PrizeType.DailyDraw);
        Update(prize);
        ticker.TickTock.Subscribe(RefreshStatus).AddTo(_subscriptionGroup);
    }

    public enum PrizeState
    {
        Unknown = 0,
        Active = 1,
        Claimed = 2,
        Expired = 3,
    }

    public IReadableData<string> Title => _title;

    public IReadableData<PrizeData.PrizeType> PrizeType => _prizeType;

    public IReadableData<string> SatsText => _satsText;

    public IReadableData<string> StatusText => _statusText;

    public IReadableData<PrizeState> State => _state;

    public PrizeData? Prize => _prize;

    /// <summary>The reward id of the row's prize; "" without one.</summary>
    public string RewardId => _prize?.RewardId ?? "";

    /// <summary>A new record of the row's prize; a null one is ignored. The status is refreshed at the next tick.</summary>
    public void Update(PrizeData? prize)
    {
        if (prize is null)
        {
            return;
        }

        _prize = prize;
        _status = prize.Status;
        _prizeType.Value = prize.Type;
        _title.Value = prize.Title;
        _satsText.Value = prize.SatsValue == 1
            ? OrvaneStrings.Main.ForKey("prizes_panel.one_sat")
            : OrvaneStrings.Main.ForKey("prizes_panel.sats_amount")
                .Replace("{{satsAmount}}", string.Format(CultureInfo.CurrentCulture, "{0:N0}", prize.SatsValue), StringComparison.Ordinal);
    }

    /// <summary>The prize's sats while <paramref name="now"/> is not after its expiry, else 0; the status is not looked at.</summary>
    public long CalculateTotalUnclaimedSats(DateTime now) => _prize is { } prize && now <= prize.ExpiresAt ? prize.SatsValue : 0;

    public void Dispose() => _subscriptionGroup.Terminate();

    private void RefreshStatus(DateTime now)
    {
        if (_prize is not { } prize || _state.Value is PrizeState.Claimed or PrizeState.Expired)
        {
            return;
        }

        if (string.Equals(_status, WithdrawnStatus, StringComparison.Ordinal))
        {
            _state.Value = PrizeState.Claimed;
            _statusText.Value = OrvaneStrings.Main.ForKey("prizes_panel.claimed");
        }
        else if (now > prize.ExpiresAt)
        {
            _state.Value = PrizeState.Expired;
            _statusText.Value = OrvaneStrings.Main.ForKey("prizes_panel.expired");
        }
        else
        {
            _state.Value = PrizeState.Active;
            _statusText.Value = OrvaneStrings.Main.ForKey("prizes_panel.expires_soon")
                .Replace("{{timeRemaining}}", TimeUtility.TimeSpanToString(prize.ExpiresAt - now), StringComparison.Ordinal);
        }
    }
}
