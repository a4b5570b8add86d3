using Orvane.Lightning.Lnurl;

namespace Orvane.Server.Payouts;

/// <summary>
/// Wallet mode "auto": the server itself plays the wallet app that a <c>lightning:</c> link would
/// open. It reads the LNURL-withdraw over HTTP, makes an invoice for the whole amount on the
/// configured fake account and calls back, exactly as the stand-in wallet does, so headless runs
/// go end to end without a window.
/// </summary>
public sealed class AutoWallet(PayoutNetwork network, PayoutSettings settings, ILogger<AutoWallet> logger)
{
    public bool Enabled => settings.WalletMode == PayoutSettings.WalletModeAuto;

    /// <summary>Claims the withdrawal behind a <c>lightning:</c> link; false when it is not one this wallet can take.</summary>
    public async Task<bool> ClaimAsync(string link, CancellationToken cancellationToken)
    {
        if (!Lnurl.TryDecode(link, out var url, allowLoopbackHttp: true) || !url!.IsLoopback)
            return false;
        try
        {
            var request = WithdrawRequest.Parse(await network.GetTextAsync(url, cancellationToken), allowLoopbackHttp: true);
            if (request.MaxWithdrawable < 1000)
                return false;
            var amountMsat = request.MaxWithdrawable - request.MaxWithdrawable % 1000;
            var invoice = network.CreateInvoice(settings.AutoWalletDomain, settings.AutoWalletUser, amountMsat, request.DefaultDescription);
            LnurlStatus.Parse(await network.GetTextAsync(request.CallbackFor(invoice), cancellationToken));
            logger.LogInformation("Auto wallet claimed a withdrawal of {Msat} msat", amountMsat);
            return true;
        }
        catch (Exception e) when (e is FormatException or LnurlServiceException or HttpRequestException or TaskCanceledException)
        {
            // the reason may quote the service; the link itself is never logged
            logger.LogWarning("Auto wallet could not claim a withdrawal: {Reason}", e is LnurlServiceException s ? s.Reason : e.GetType().Name);
            return false;
        }
    }
}
