namespace Orvane.Tournament;

using Orvane.Core.Data;

/// <summary>A runner-up line of the current draw: <see cref="Count"/> prizes of <see cref="Amount"/> sats.</summary>
public sealed class RunnerUpPrize(DataObject data)
{
    public long Count { get; } = data.LongOrReport("count", 0);

    public long Amount { get; } = data.LongOrReport("amount", 0);
}
