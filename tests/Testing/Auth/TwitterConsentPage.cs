/*
 * Fetches the consent page, reads its form fields with regular expressions, posts the decision and
 * returns the redirect target without following it. The patterns need each field's name attribute
 * directly followed by its value, so a change to the page's markup can break them.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Orvane.Testing.Auth;

/// <summary>
/// Plays the browser on the stand-in Twitter's authorisation page: loads it, picks an account,
/// presses allow or deny and returns where the page redirects (the app's callback link).
/// </summary>
public static partial class TwitterConsentPage
{
    public static async Task<Uri> DecideAsync(Uri authenticateUrl, bool allow, string? accountId = null, CancellationToken cancellationToken = default)
    {
        // Redirects stay off because the answer is the Location header itself, which may use an
        // app scheme HttpClient cannot fetch.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
        var page = await http.GetStringAsync(authenticateUrl, cancellationToken);
        var fields = new Dictionary<string, string>
        {
            ["oauth_token"] = WebUtility.HtmlDecode(HiddenField("oauth_token", page)),
            ["form_key"] = HiddenField("form_key", page),
            ["decision"] = allow ? "allow" : "deny",
            ["account"] = accountId ?? WebUtility.HtmlDecode(FirstAccount().Match(page).Groups[1].Value),
        };
        // The rooted path replaces the page's path and query but keeps its host and port.
        using var answer = await http.PostAsync(new Uri(authenticateUrl, "/oauth/authenticate"), new FormUrlEncodedContent(fields),
            cancellationToken);
        if (answer.StatusCode != HttpStatusCode.Redirect)
            throw new InvalidOperationException($"The page answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync(cancellationToken)}");
        return answer.Headers.Location!;
    }

    /// <summary>
    /// A missing field gives an empty string, not an exception.
    /// </summary>
    private static string HiddenField(string name, string page) =>
        Regex.Match(page, "name=\"" + name + "\" value=\"([^\"]*)\"").Groups[1].Value;

    [GeneratedRegex("name=\"account\" value=\"([^\"]*)\"")]
    private static partial Regex FirstAccount();
}
