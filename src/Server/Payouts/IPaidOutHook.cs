namespace Orvane.Server.Payouts;

/// <summary>
/// Work that follows a withdrawal paid in full (the referral accrual). It runs after the
/// transaction and its rewards are written and before the withdrawal is marked settled, so a
/// crash in between runs it again: it must do its work once per transaction id.
/// </summary>
public interface IPaidOutHook
{
    void PaidOut(PaidOutWithdrawal withdrawal);
}
