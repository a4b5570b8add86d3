namespace Orvane.Core;

using Orvane.Analytics;
using Orvane.Core.Boot;
using Orvane.Core.Security;

/// <summary>
/// The five strings the boot check delivers sealed with the configuration pass phrase: the
/// Twitter consumer key and secret, the Google web client id, and the base addresses of the
/// survey-task and league services. Empty until the boot check has filled them. Never log them.
/// </summary>
public sealed class OrvanePrivateConfig
{
    private readonly ServiceEndpoints _endpoints;

    /// <param name="endpoints">decides which delivered base addresses may receive the bearer token</param>
    public OrvanePrivateConfig(ServiceEndpoints endpoints) => _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));

    public string TwitterConsumerKey { get; private set; } = "";

    public string TwitterConsumerSecret { get; private set; } = "";

    public string GoogleWebClientId { get; private set; } = "";

    public string QuiboBaseUrl { get; private set; } = "";

    /// <summary>The league service's base address.</summary>
    public string EsportsBaseUrl { get; private set; } = "";

    /// <summary>
    /// Opens the five strings with <paramref name="config"/>'s pass phrase. A string that
    /// arrives but does not open (wrong pass phrase, damaged envelope), or a base address that
    /// is not a trusted service, fails the load with a <see cref="BootCheckException"/> and
    /// nothing is changed; a string that does not arrive at all is reported and stays empty.
    /// </summary>
    public void Load(AppCheckerData appData, OrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(appData);
        ArgumentNullException.ThrowIfNull(config);
        var twitterKey = Open("twitterConsumerKey", appData.TwitterConsumerKey, config.Passphrase);
        var twitterSecret = Open("twitterConsumerSecret", appData.TwitterConsumerSecret, config.Passphrase);
        var googleClientId = Open("googleWebClientId", appData.GoogleWebClientId, config.Passphrase);
        var quibo = TrustedUrl("quiboBaseUrl", Open("quiboBaseUrl", appData.QuiboBaseUrl, config.Passphrase));
        var esports = TrustedUrl("esportsBaseUrl", Open("esportsBaseUrl", appData.EsportsBaseUrl, config.Passphrase));

        TwitterConsumerKey = twitterKey;
        TwitterConsumerSecret = twitterSecret;
        GoogleWebClientId = googleClientId;
        QuiboBaseUrl = quibo;
        EsportsBaseUrl = esports;
    }

    /// <summary>Opens one string; "" when it cannot be opened.</summary>
    public static string Decrypt(string encrypted, string passphrase) => EncryptionUtility.AesDecrypt(encrypted, passphrase);

    private static string Open(string field, string sealedText, string passphrase)
    {
        if (string.IsNullOrEmpty(sealedText))
        {
            OrvaneAnalytics.ReportUnexpectedState("Boot answer without " + field);
            return "";
        }

        var text = Decrypt(sealedText, passphrase);
        // A wrong pass phrase mostly breaks the padding (""), and otherwise yields bytes that are no text.
        if (text.Length == 0 || text.Any(c => char.IsControl(c) || c == '\uFFFD'))
            throw new BootCheckException("The boot answer's " + field + " could not be opened with the configured pass phrase");
        return text;
    }

    private string TrustedUrl(string field, string url)
    {
        if (url.Length > 0 && !_endpoints.IsTrustedServiceUrl(url))
            throw new BootCheckException("The boot answer's " + field + " is not a trusted service address");
        return url;
    }

    /// <summary>Never prints the strings.</summary>
    public override string ToString() => "OrvanePrivateConfig";
}
