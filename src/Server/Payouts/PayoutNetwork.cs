using Orvane.Lightning.Bolt11;
using Orvane.Lightning.Lnurl;
using Orvane.Server.FakeLightning;
using Orvane.Server.Hosting;

namespace Orvane.Server.Payouts;

/// <summary>
/// The Lightning network as the payout side reaches it, in one place: the fake network that pays
/// and is paid, the address domains it serves, the server's own LNURL addresses, and the loopback
/// HTTP through which the server speaks to those services as an outside payer or wallet would.
/// </summary>
public sealed class PayoutNetwork(FakeLightningNetwork network, FakeLightningSettings settings, OwnAddress own, LoopbackHttp http)
{
    /// <summary>The currency of every invoice of the network.</summary>
    public const string Currency = FakeLightningNetwork.Currency;

    /// <summary>Whether the network holds accounts of this Lightning-address domain.</summary>
    public bool Serves(string domain) => settings.Serves(domain);

    /// <summary>The pay request of a Lightning address of the network.</summary>
    public Uri PayRequestAddress(LightningAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return own.Resolve($"fakeln/{address.Domain}/.well-known/lnurlp/{address.User}");
    }

    /// <summary>An address of this server (its LNURL-withdraw links), relative to its root.</summary>
    public Uri OwnAddress(string relative) => own.Resolve(relative);

    /// <summary>The text behind a loopback address; any other address is refused.</summary>
    public Task<string> GetTextAsync(Uri url, CancellationToken cancellationToken) => http.GetTextAsync(url, cancellationToken);

    /// <summary>The account the invoice pays, or none when the network does not know it.</summary>
    public FakeAccount? PayeeOf(Bolt11Invoice invoice) => network.PayeeOf(invoice);

    /// <summary>Pays under <paramref name="paymentId"/>; a repeat is answered with the first outcome.</summary>
    public PaymentOutcome Pay(string paymentId, Bolt11Invoice invoice) => network.Pay(paymentId, invoice);

    /// <summary>Gives up a payment that has not resolved.</summary>
    public void Abandon(string paymentId) => network.Abandon(paymentId);

    /// <summary>An invoice for <paramref name="amountMsat"/> on an account of the network, made when missing.</summary>
    public string CreateInvoice(string domain, string user, long amountMsat, string description)
    {
        if (network.Find(domain, user) is null)
            network.Ensure(domain, user, FakeAccountMode.Normal);
        return network.CreateInvoice(domain, user, amountMsat, description);
    }
}
