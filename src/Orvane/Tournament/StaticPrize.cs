namespace Orvane.Tournament;

using Orvane.Core.Data;

/// <summary>A fixed prize line of a game without jackpots: <see cref="Count"/> prizes of <see cref="PrizeValue"/> sats.</summary>
public sealed class StaticPrize(DataObject data)
{
    public long Count { get; } = data.LongOrReport("count", 0);

    public long PrizeValue { get; } = data.LongOrReport("prize", 0);
}
