namespace Orvane.Account;

/// <summary>A copy of the bank's balance and purchases.</summary>
public sealed record BankSnapshot(int HardCurrency, PurchasedProductsSnapshot PurchasedProducts)
{
    public static BankSnapshot From(BankData bank) => new(bank.HardCurrency, new PurchasedProductsSnapshot(bank.PurchasedProducts));
}
