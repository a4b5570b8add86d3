using Orvane.Lightning.Lnurl;

namespace StandInWallet.Logic;

/// <summary>One received payment.</summary>
public sealed record WalletPayment(long AmountSats, string Description, DateTimeOffset At)
{
    /// <summary>
    /// What the wallet shows of the description: a payment to a Lightning address carries the
    /// address's metadata (a JSON list of typed entries), of which the player reads its plain text.
    /// </summary>
    public string ShownDescription
    {
        get
        {
            if (!Description.TrimStart().StartsWith('['))
                return Description;
            try
            {
                return new PayRequest("", 1, 1, Description).Description;
            }
            catch (LnurlException)
            {
                return Description;
            }
        }
    }
}
