namespace StandInWallet.Logic;

/// <summary>What the wallet shows: its address, balance and received payments (newest first).</summary>
public sealed record WalletState(string Address, long BalanceSats, IReadOnlyList<WalletPayment> History);
