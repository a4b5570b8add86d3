namespace Orvane.Server.FakeLightning;

/// <summary>How a fake-network account answers the payments made to it.</summary>
public static class FakeAccountMode
{
    /// <summary>Payments settle.</summary>
    public const string Normal = "normal";

    /// <summary>Payments fail (no route).</summary>
    public const string Fail = "fail";

    /// <summary>Payments settle, but only after <see cref="FakeLightningNetwork.SlowPaymentDelay"/>.</summary>
    public const string Slow = "slow";

    /// <summary>Payments stay in flight and never resolve by themselves (a stuck payment).</summary>
    public const string Unknown = "unknown";

    /// <summary>The account's pay callback answers an invoice for another amount (a misbehaving wallet service).</summary>
    public const string WrongInvoice = "wrong_invoice";

    public static readonly IReadOnlyList<string> All = [Normal, Fail, Slow, Unknown, WrongInvoice];

    public static bool IsKnown(string? mode) => mode is not null && All.Contains(mode, StringComparer.Ordinal);
}
