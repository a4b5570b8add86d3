namespace Orvane.Claim;

using System.Text.Json.Nodes;
using Orvane.Core.Boot;

/// <summary>An accepted cash-out: the transaction to follow and the sats it pays.</summary>
public sealed class LNAddressData
{
    public string TransactionId { get; init; } = "";

    public long Sats { get; init; }

    internal static LNAddressData From(JsonObject data) => new()
    {
        TransactionId = data.OptionalString("transactionId", ""),
        Sats = data.OptionalLong("sats", 0),
    };
}
