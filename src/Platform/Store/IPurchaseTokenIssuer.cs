namespace Orvane.Platform.Store;

/// <summary>Mints the purchase token of a development purchase (the backend that later accepts it).</summary>
public interface IPurchaseTokenIssuer
{
    Task<string> IssueAsync(string productId);
}
