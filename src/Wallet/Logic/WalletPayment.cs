namespace StandInWallet.Logic;

/// <summary>One received payment.</summary>
public sealed record WalletPayment(long AmountSats, string Description, DateTimeOffset At);
