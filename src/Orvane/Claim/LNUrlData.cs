namespace Orvane.Claim;

using System.Text.Json.Nodes;
using Orvane.Core.Boot;

/// <summary>An accepted LNURL cash-out: the LNURL-withdraw for the wallet, the transaction to follow, a link and the sats.</summary>
public sealed class LNUrlData
{
    public string Lnurl { get; init; } = "";

    public string TransactionId { get; init; } = "";

    public string Link { get; init; } = "";

    public long Sats { get; init; }

    internal static LNUrlData From(JsonObject data) => new()
    {
        Lnurl = data.OptionalString("lnurl", ""),
        TransactionId = data.OptionalString("transactionId", ""),
        Link = data.OptionalString("link", ""),
        Sats = data.OptionalLong("sats", 0),
    };
}
