namespace Orvane.Server.FakeLightning;

/// <summary>What paying an invoice on the fake network came to.</summary>
public enum PaymentOutcome
{
    /// <summary>The payee was credited.</summary>
    Paid,

    /// <summary>The invoice had been paid before; nothing moved.</summary>
    AlreadyPaid,

    /// <summary>The payment failed; nothing moved.</summary>
    Failed,

    /// <summary>The payment is still in flight (a slow or stuck payee); ask again later.</summary>
    InFlight,
}
