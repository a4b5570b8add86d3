namespace Orvane.Server.FakeLightning;

/// <summary>One incoming payment of an account, as its history shows it.</summary>
public sealed record FakePayment(string PaymentHash, long AmountMsat, string Outcome, string Description, long CreatedMs);
