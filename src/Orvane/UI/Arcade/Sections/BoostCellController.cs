namespace Orvane.UI.Arcade.Sections;

using System.Globalization;
using Orvane.Boosts;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Reactive;

/// <summary>
/// The controller of one cell of the boosts list: the buyer's name (or the anonymous text), the
/// amount, the thank-you message and the time since the boost, refreshed on the feed's one-second
/// ticker. The feed gives it the boost's new record when the same boost comes again and disposes it
/// when the boost leaves the list, which stops the ticking. Main thread only.
/// </summary>
public sealed class BoostCellController : IDisposable
{
    public const string AnonymousKey = "boosts_panel.anonymous";
    public const string OneSatKey = "boosts_panel.one_sat";
    public const string SatsAmountKey = "boosts_panel.sats_amount";
    public const string StartThanksKey = "boosts_panel.boost_start_thanks";
    public const string JustNowKey = "boosts_panel.just_now";

    private readonly Variable<string> _vantorId = new("");
    private readonly Variable<string> _timeSinceBoost = new("");
    private readonly Variable<string> _satsValue = new("");
    private readonly Variable<string> _message = new("");
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private BoostData? _boostData;

    public BoostCellController(BoostData? boostData, Ticker ticker)
    {
        ArgumentNullException.ThrowIfNull(ticker);
        Update(boostData);
        ticker.TickTock.Subscribe(RefreshDate).AddTo(_subscriptionGroup);
    }

    /// <summary>The boost's id; "" without a record or an id.</summary>
    public string BoostId => _boostData?.BoostId ?? "";

    /// <summary>The record the cell shows, or null before the first.</summary>
    public BoostData? Data => _boostData;

    public IReadableData<string> VantorId => _vantorId;

    public IReadableData<string> TimeSinceBoost => _timeSinceBoost;

    public IReadableData<string> SatsValue => _satsValue;

    public IReadableData<string> Message => _message;

    public bool IsDisposed { get; private set; }

    /// <summary>Shows <paramref name="boostData"/>; a null record changes nothing.</summary>
    public void Update(BoostData? boostData)
    {
        if (boostData is null)
            return;
        _boostData = boostData;
        _vantorId.Value = BuyerName(boostData);
        _satsValue.Value = SatsText(OneSatKey, SatsAmountKey, boostData.Amount);
        _message.Value = boostData.Type == BoostData.BoostType.Start
            ? OrvaneStrings.Main.ForKey(StartThanksKey)
            : CloudBoosts.BoostThankYouMessage(boostData.ReplyStringId);
        RefreshDate(TimeUtility.TimeNow());
    }

    /// <summary>The time since the boost at <paramref name="now"/> (UTC); nothing without a record.</summary>
    public void RefreshDate(DateTime now)
    {
        if (_boostData is { } boost)
            _timeSinceBoost.Value = TimeSince(boost.CreatedAt, now);
    }

    /// <summary>Stops the ticking. Harmless twice.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        _subscriptionGroup.Terminate();
    }

    /// <summary>The anonymous text for an anonymous boost or one without a buyer id, else the buyer's id.</summary>
    public static string BuyerName(BoostData boost)
    {
        ArgumentNullException.ThrowIfNull(boost);
        return boost.IsAnonymous || boost.VantorId.Length == 0 ? OrvaneStrings.Main.ForKey(AnonymousKey) : boost.VantorId;
    }

    /// <summary>The text of <paramref name="oneSatKey"/> for exactly one sat, else <paramref name="satsAmountKey"/> with the amount grouped.</summary>
    public static string SatsText(string oneSatKey, string satsAmountKey, long amount) =>
        amount == 1
            ? OrvaneStrings.Main.ForKey(oneSatKey)
            : OrvaneStrings.Main.ForKey(satsAmountKey).Replace("{{satsAmount}}", string.Format(CultureInfo.CurrentCulture, "{0:N0}", amount), StringComparison.Ordinal);

    /// <summary>"Just now" under a minute, else the time since <paramref name="createdAt"/> in whole minutes ("5m", "1h 1m", "3d 5h").</summary>
    public static string TimeSince(DateTime createdAt, DateTime now)
    {
        var elapsed = now - createdAt;
        return elapsed < TimeSpan.FromMinutes(1)
            ? OrvaneStrings.Main.ForKey(JustNowKey)
            : TimeUtility.TimeSpanToString(TimeSpan.FromMinutes(Math.Floor(elapsed.TotalMinutes)));
    }
}
