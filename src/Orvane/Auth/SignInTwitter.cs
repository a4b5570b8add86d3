namespace Orvane.Auth;

using System.Globalization;
using System.Text;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Core.Security;
using Orvane.Platform.Auth;
using Orvane.Wire;

/// <summary>
/// Twitter sign-in, OAuth 1.0a in three steps: a signed request token, Twitter's authorisation
/// page in the system browser, and the access token once the callback link comes back into the
/// app (<see cref="DeepLinkActivated"/>). Only a link with the configured scheme and host that
/// carries the request token of the pending sign-in finishes it.
/// </summary>
/// <remarks>Main thread only. Tokens, secrets and verifiers are never logged.</remarks>
public sealed class SignInTwitter : SignInProvider
{
    public const string RequestTokenPath = "oauth/request_token";
    public const string AuthenticatePath = "oauth/authenticate";
    public const string AccessTokenPath = "oauth/access_token";

    /// <summary>Seconds each of the two requests may take.</summary>
    public const int RequestTimeoutSeconds = 7;

    private readonly RequestDispatcher _requestDispatcher;
    private readonly OrvaneConfig _config;
    private readonly OrvanePrivateConfig _privateConfig;
    private readonly SignInPlatform _platform;
    private TaskCompletionSource<TwitterDeepLinkData?>? _twitterCompletionSource;
    private CancellationTokenSource? _twitterCancellationTokenSource;

    // the request token of the pending wait: a callback must carry it
    private string? _requestToken;

    public SignInTwitter(RequestDispatcher requestDispatcher, OrvaneConfig config, OrvanePrivateConfig privateConfig, SignInPlatform platform)
    {
        _requestDispatcher = requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _privateConfig = privateConfig ?? throw new ArgumentNullException(nameof(privateConfig));
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    /// <summary>What the callback link brought back.</summary>
    public sealed record TwitterDeepLinkData(string OAuthToken, string OAuthVerifier)
    {
        public override string ToString() => "TwitterDeepLinkData";
    }

    /// <summary>Whether a sign-in waits for its callback link.</summary>
    public bool IsWaitingForCallback => _twitterCompletionSource is { Task.IsCompleted: false };

    public Uri RequestTokenUrl => new(_platform.TwitterApiBase, RequestTokenPath);

    public Uri AccessTokenUrl => new(_platform.TwitterApiBase, AccessTokenPath);

    /// <summary>
    /// The whole flow. Ends cancelled on <see cref="CancelSignIn"/>; fails when a request fails, an
    /// answer lacks its keys or repeats one, or a link other than the expected callback arrives.
    /// There is no time-out while the browser is open: only a link or a cancel ends the wait.
    /// </summary>
    public override async Task<AuthCredential> SignIn()
    {
        var cancellation = new CancellationTokenSource();
        _twitterCancellationTokenSource = cancellation;
        TaskCompletionSource<TwitterDeepLinkData?>? completion = null;
        try
        {
            var waiting = OpenAuthenticateUrl(cancellation.Token);
            // set before the first await inside: this attempt's own wait
            completion = _twitterCompletionSource;
            var deepLinkData = await waiting;
            return await SignInWithTwitter(deepLinkData);
        }
        finally
        {
            // a newer sign-in may have replaced both fields; its wait is not this one's to end
            if (ReferenceEquals(_twitterCancellationTokenSource, cancellation))
                _twitterCancellationTokenSource = null;
            if (completion is not null && ReferenceEquals(_twitterCompletionSource, completion))
            {
                _twitterCompletionSource = null;
                _requestToken = null;
            }

            cancellation.Dispose();
        }
    }

    public override void CancelSignIn() => _twitterCancellationTokenSource?.Cancel();

    /// <summary>
    /// Asks for a request token, opens Twitter's authorisation page and waits for the callback
    /// link. A pending wait of an earlier call is ended cancelled.
    /// </summary>
    public async Task<TwitterDeepLinkData?> OpenAuthenticateUrl(CancellationToken cancellationToken)
    {
        var completion = new TaskCompletionSource<TwitterDeepLinkData?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // a newer sign-in replaces a pending one, which can never be finished now: it ends cancelled
        _twitterCompletionSource?.TrySetCanceled();
        _twitterCompletionSource = completion;
        _requestToken = null;
        using var registration = cancellationToken.Register(() => completion.TrySetCanceled(cancellationToken));

        var request = CreateOAuthRequest(_config, _privateConfig, RequestTokenUrl);
        var requesting = _requestDispatcher.Execute(request, null, "", 1);
        // a cancel (or a stray link) while the request is out, or parked offline, ends the wait at once
        if (await Task.WhenAny(requesting, completion.Task) != requesting)
        {
            _ = requesting.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            return await completion.Task;
        }

        var result = await requesting;
        var url = GenerateAuthenticateUrl(_platform.TwitterApiBase, result.DownloadedText);
        if (completion.Task.IsCompleted)
            return await completion.Task;

        _requestToken = ParseFormText(result.DownloadedText)["oauth_token"];
        if (!_platform.OpenUrl(url))
            throw new SignInException("Twitter's sign-in page could not be opened");
        return await completion.Task;
    }

    /// <summary>
    /// Finishes a pending wait: with the callback's token and verifier when the link is the
    /// expected callback, else with no data (the sign-in fails). Ignored when nothing waits.
    /// </summary>
    public void DeepLinkActivated(string url)
    {
        var completion = _twitterCompletionSource;
        if (completion is null || completion.Task.IsCompleted)
            return;
        completion.TrySetResult(ReadCallback(url));
    }

    /// <summary>Exchanges the callback's token and verifier for the player's access token, as a credential.</summary>
    public async Task<AuthCredential> SignInWithTwitter(TwitterDeepLinkData? deepLinkData)
    {
        if (deepLinkData is null)
            throw new SignInException("Twitter sign-in did not come back with an authorisation");

        var request = new RequestDispatcher.Request("POST",
            AccessTokenUrl.AbsoluteUri + "?oauth_token=" + deepLinkData.OAuthToken + "&oauth_verifier=" + deepLinkData.OAuthVerifier)
        {
            Timeout = RequestTimeoutSeconds,
        };
        var result = await _requestDispatcher.Execute(request, null, "", 1);
        var answer = ParseFormText(result.DownloadedText);
        if (!answer.TryGetValue("oauth_token", out var token) || !answer.TryGetValue("oauth_token_secret", out var tokenSecret)
            || token.Length == 0 || tokenSecret.Length == 0)
            throw new SignInException("Twitter's access-token answer has no token");

        var credential = AuthCredential.Twitter(token, tokenSecret);
        TLog.Info("Twitter credential null: False");
        return credential;
    }

    /// <summary>The signed request-token call: POST, the "OAuth " header, 7 seconds.</summary>
    public static RequestDispatcher.Request CreateOAuthRequest(OrvaneConfig config, OrvanePrivateConfig privateConfig, Uri requestTokenUrl)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(privateConfig);
        ArgumentNullException.ThrowIfNull(requestTokenUrl);
        var timestamp = TimeUtility.ToUnixTime(TimeUtility.TimeNow()).ToString(CultureInfo.InvariantCulture);
        var parameters = GenerateParameters(config.twitterOAuthScheme, config.twitterOAuthHost, privateConfig.TwitterConsumerKey, "HMAC-SHA1",
            timestamp, GenerateNonce(), "");
        parameters.Add(new("oauth_signature", GenerateSignature(privateConfig.TwitterConsumerSecret, "POST", requestTokenUrl.AbsoluteUri, parameters)));
        var header = "OAuth " + string.Join(',', parameters.Select(p => UrlEncode(p.Key) + "=\"" + UrlEncode(p.Value) + "\""));
        return new RequestDispatcher.Request("POST", requestTokenUrl.AbsoluteUri) { Authorization = header, Timeout = RequestTimeoutSeconds };
    }

    /// <summary>The OAuth parameters in their fixed order; "oauth_token" only when <paramref name="token"/> is not empty.</summary>
    public static List<KeyValuePair<string, string>> GenerateParameters(string scheme, string host, string consumerKey, string signatureMethod,
        string timestamp, string nonce, string token)
    {
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("oauth_callback", scheme + "://" + host),
            new("oauth_consumer_key", consumerKey),
            new("oauth_signature_method", signatureMethod),
            new("oauth_timestamp", timestamp),
            new("oauth_nonce", nonce),
            new("oauth_version", "1.0"),
        };
        if (!string.IsNullOrEmpty(token))
            parameters.Add(new("oauth_token", token));
        return parameters;
    }

    /// <summary>A new random GUID as 32 lower-case hexadecimal digits.</summary>
    public static string GenerateNonce() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// The HMAC-SHA1 signature of a request without token secret (key = encoded consumer secret
    /// and "&amp;"): the parameters encoded, the URL's own query pieces as they stand, sorted by
    /// key then value, over the method and the URL without its query.
    /// </summary>
    public static string GenerateSignature(string consumerSecret, string method, string url, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        ArgumentNullException.ThrowIfNull(consumerSecret);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(parameters);
        var key = Encoding.UTF8.GetBytes(UrlEncode(consumerSecret) + "&");
        var uri = new Uri(url, UriKind.Absolute);

        var pairs = parameters.Select(p => (Key: UrlEncode(p.Key), Value: UrlEncode(p.Value))).ToList();
        foreach (var piece in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('=');
            pairs.Add((parts[0], parts.Length > 1 ? parts[1] : ""));
        }

        pairs.Sort((a, b) =>
        {
            var byKey = string.CompareOrdinal(a.Key, b.Key);
            return byKey != 0 ? byKey : string.CompareOrdinal(a.Value, b.Value);
        });
        var parameterText = string.Join('&', pairs.Select(p => p.Key + "=" + p.Value));
        var baseUrl = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        var baseString = method.ToUpperInvariant() + "&" + UrlEncode(baseUrl) + "&" + UrlEncode(parameterText);
        return Convert.ToBase64String(EncryptionUtility.EncodeToHmacSha1(Encoding.UTF8.GetBytes(baseString), key));
    }

    /// <summary>The authorisation page for the request token of <paramref name="answerText"/>; fails when the answer has none.</summary>
    public static string GenerateAuthenticateUrl(Uri twitterApiBase, string answerText)
    {
        ArgumentNullException.ThrowIfNull(twitterApiBase);
        var answer = ParseFormText(answerText);
        if (!answer.TryGetValue("oauth_token", out var token) || token.Length == 0)
            throw new SignInException("Twitter's request-token answer has no token");
        return new Uri(twitterApiBase, AuthenticatePath).AbsoluteUri + "?oauth_token=" + token;
    }

    /// <summary>RFC 3986 percent-encoding: all but ASCII letters, digits and "-._~", per UTF-8 byte, upper-case hex.</summary>
    public static string UrlEncode(string text) => OAuth1Signing.PercentEncode(text ?? "");

    /// <summary>
    /// Form text as Twitter sends it: pieces split on "&amp;", only those with "=", each mapped from
    /// its first part to its second, both as they stand (no decoding; a value's text after a
    /// further "=" is dropped). A repeated key fails with <see cref="SignInException"/>.
    /// </summary>
    internal static Dictionary<string, string> ParseFormText(string? text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in (text ?? "").Split('&'))
        {
            if (!piece.Contains('=', StringComparison.Ordinal))
                continue;
            var parts = piece.Split('=');
            if (!result.TryAdd(parts[0], parts[1]))
                throw new SignInException("Twitter's answer repeats the key \"" + Shorten(parts[0]) + "\"");
        }

        return result;
    }

    private TwitterDeepLinkData? ReadCallback(string url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var link)
            || !string.Equals(link.Scheme, _config.twitterOAuthScheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(link.Host, _config.twitterOAuthHost, StringComparison.OrdinalIgnoreCase))
            return null;
        var question = url.IndexOf('?', StringComparison.Ordinal);
        if (question < 0)
            return null;
        Dictionary<string, string> query;
        try
        {
            query = ParseFormText(url[(question + 1)..]);
        }
        catch (SignInException)
        {
            return null;
        }

        // the link must answer this sign-in's request token, not one some other page obtained
        if (!query.TryGetValue("oauth_token", out var token) || !query.TryGetValue("oauth_verifier", out var verifier)
            || _requestToken is null || !string.Equals(token, _requestToken, StringComparison.Ordinal) || verifier.Length == 0)
            return null;
        return new TwitterDeepLinkData(token, verifier);
    }

    private static string Shorten(string key) => key.Length > 32 ? key[..32] : key;
}
