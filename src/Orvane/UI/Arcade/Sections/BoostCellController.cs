namespace Orvane.UI.Arcade.Sections;

using Orvane.Boosts;
using Orvane.Core;
using Orvane.Reactive;

/// <summary>
/// The controller of one cell of the boosts list: it holds the cell's boost, which the boosts
/// feed replaces when the same boost comes again, and the feed's one-second ticker for the
/// cell's age text. The feed disposes it when the boost leaves the list.
/// </summary>
public sealed class BoostCellController : IDisposable
{
    private readonly Variable<BoostData> _boost;

    public BoostCellController(BoostData boost, Ticker ticker)
    {
        ArgumentNullException.ThrowIfNull(boost);
        _boost = new Variable<BoostData>(boost);
        Ticker = ticker ?? throw new ArgumentNullException(nameof(ticker));
    }

    public IReadableData<BoostData> Boost => _boost;

    public Ticker Ticker { get; }

    public bool IsDisposed { get; private set; }

    public void Update(BoostData boost)
    {
        ArgumentNullException.ThrowIfNull(boost);
        _boost.Value = boost;
    }

    public void Dispose() => IsDisposed = true;
}
