/*
 * Obtains a Twitter access token in three steps that must run in order: RequestTokenAsync, the
 * browser visit to AuthenticateUrl, then AccessTokenAsync with the verifier from the callback.
 * Both requests take the same path: Signed builds and signs the OAuth parameters, and PostAsync
 * sends them and turns the form-encoded answer into a dictionary. No token is kept between the
 * steps, so the caller carries the request token from the first to the last.
 */
using System.Globalization;
using Orvane.Platform.Backend;

namespace Orvane.Platform.Auth.Providers;

/// <summary>
/// The app's side of Twitter's three-legged OAuth 1.0a flow against Twitter's API host (the
/// stand-in on the local server): a signed request token, the authenticate page to open in the
/// browser, and the access token from the callback's verifier (signed with the request token's
/// secret). Turn the result into a credential with <see cref="AuthCredential.Twitter"/>.
/// </summary>
public sealed class TwitterOAuthClient(HttpClient http, Uri apiBase, string consumerKey, string consumerSecret, TimeProvider? clock = null)
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Lock _lock = new();
    /// <summary>
    /// One-shot and guarded by the lock: PostAsync takes and clears it together, so of two
    /// concurrent requests just one fails. Setting it again before a request replaces the earlier
    /// error.
    /// </summary>
    private Exception? _nextFailure;

    /// <summary>Twitter's time-out for each of the two requests.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(7);

    /// <summary>
    /// A path in the base needs its trailing slash: /api/ gives /api/oauth/request_token, while
    /// /api loses its last segment and gives /oauth/request_token.
    /// </summary>
    public Uri RequestTokenUrl => new(apiBase, "oauth/request_token");
    public Uri AccessTokenUrl => new(apiBase, "oauth/access_token");

    /// <summary>The next request fails with <paramref name="error"/>.</summary>
    public void FailNextWith(Exception error)
    {
        lock (_lock)
            _nextFailure = error;
    }

    public async Task<TwitterRequestToken> RequestTokenAsync(string callbackUrl, CancellationToken cancellationToken = default)
    {
        var parameters = Signed(RequestTokenUrl, [new("oauth_callback", callbackUrl)], token: null, tokenSecret: "");
        var answer = await PostAsync(RequestTokenUrl, parameters, cancellationToken);
        if (!answer.TryGetValue("oauth_token", out var token) || !answer.TryGetValue("oauth_token_secret", out var secret))
            throw new BackendException(BackendErrorKind.Server, "bad_response", "The request-token answer has no token");
        // Token and secret are required, but a missing confirmation is no error: anything other
        // than the exact text "true" reads as false.
        return new TwitterRequestToken(token, secret, answer.GetValueOrDefault("oauth_callback_confirmed") == "true");
    }

    /// <summary>The page the browser opens, where the player allows or denies the app.</summary>
    public Uri AuthenticateUrl(string requestToken) =>
        new(apiBase, "oauth/authenticate?oauth_token=" + OAuth1.UrlEncode(requestToken));

    public async Task<TwitterAccessToken> AccessTokenAsync(TwitterRequestToken requestToken, string verifier, CancellationToken cancellationToken = default)
    {
        // The request token's secret is part of the signing key, so this must be the same token
        // the player authorised.
        var parameters = Signed(AccessTokenUrl, [new("oauth_verifier", verifier)], requestToken.Token, requestToken.Secret);
        var answer = await PostAsync(AccessTokenUrl, parameters, cancellationToken);
        if (!answer.TryGetValue("oauth_token", out var token) || !answer.TryGetValue("oauth_token_secret", out var secret))
            throw new BackendException(BackendErrorKind.Server, "bad_response", "The access-token answer has no token");
        return new TwitterAccessToken(token, secret, answer.GetValueOrDefault("user_id") ?? "", answer.GetValueOrDefault("screen_name") ?? "");
    }

    private List<KeyValuePair<string, string>> Signed(Uri url, List<KeyValuePair<string, string>> extra, string? token, string tokenSecret)
    {
        // Copies the caller's list before adding to it. Timestamp and nonce are made here, so each
        // request needs its own call.
        var parameters = new List<KeyValuePair<string, string>>(extra)
        {
            new("oauth_consumer_key", consumerKey),
            new("oauth_signature_method", "HMAC-SHA1"),
            new("oauth_timestamp", _clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)),
            new("oauth_nonce", OAuth1.NewNonce()),
            new("oauth_version", "1.0"),
        };
        if (token is not null)
            parameters.Add(new("oauth_token", token));
        // Must come last: the signature covers what the list holds now, and a parameter added
        // later would travel unsigned. The method and URL signed here must match those PostAsync
        // sends.
        parameters.Add(new("oauth_signature", OAuth1.Signature(consumerSecret, tokenSecret, "POST", url, parameters)));
        return parameters;
    }

    private async Task<Dictionary<string, string>> PostAsync(Uri url, List<KeyValuePair<string, string>> parameters, CancellationToken cancellationToken)
    {
        Exception? failure;
        // Taken before the request is built, so a planned failure reaches no network and the
        // following request runs normally.
        lock (_lock)
            (failure, _nextFailure) = (_nextFailure, null);
        if (failure is not null)
            throw failure;

        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        request.Headers.TryAddWithoutValidation("Authorization", OAuth1.AuthorizationHeader(parameters));
        // Ends on the caller's token or after RequestTimeout, whichever comes first; reading the
        // body counts towards the same limit.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(RequestTimeout);
        string text;
        int status;
        try
        {
            using var response = await http.SendAsync(request, timeout.Token);
            text = await response.Content.ReadAsStringAsync(timeout.Token);
            status = (int)response.StatusCode;
        }
        catch (HttpRequestException e)
        {
            throw new BackendException(BackendErrorKind.Network, "network_error", "Network error: " + e.Message, 0, e);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // The caller's own cancellation is filtered out above and passes through as a
            // cancellation; just a time-out becomes a Network error.
            throw new BackendException(BackendErrorKind.Network, "timeout", "The request timed out", 0, e);
        }

        if (status is < 200 or > 299)
            throw BackendHttp.ToException(status, text);
        try
        {
            // Throws on a repeated key but skips pieces without "=", so a plain-text success
            // answer gives an empty dictionary and fails at the caller's token check.
            return OAuth1.ParseForm(text);
        }
        catch (FormatException e)
        {
            throw new BackendException(BackendErrorKind.Server, "bad_response", "Unreadable answer: " + e.Message, status, e);
        }
    }
}
