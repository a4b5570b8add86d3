namespace Orvane.Account;

/// <summary>A copy of the account's values, taken at each snapshot; zeroes before the first.</summary>
public sealed record AccountSnapshot(BankSnapshot Bank)
{
    public static AccountSnapshot Empty { get; } = From(new AccountData(new Core.Data.DataObject()));

    public static AccountSnapshot From(AccountData data) => new(BankSnapshot.From(data.Bank));
}
