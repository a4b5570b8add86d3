using Orvane.Server.Jobs;

namespace Orvane.Server.Payouts;

/// <summary>Settles due withdrawals and sweeps expired and stuck ones, on every run of the scheduler.</summary>
public sealed class PayoutJob(PayoutService payouts) : IServerJob
{
    public string Name => "payouts";

    public Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken) => payouts.RunDueAsync(now, cancellationToken);
}
