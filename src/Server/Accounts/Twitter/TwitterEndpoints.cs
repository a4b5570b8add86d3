/*
 * Runs a three-legged OAuth 1.0a sign-in whose state lives in SQLite rows rather than in memory.
 * RequestToken checks the signature and stores a pending row, AuthenticatePage stamps that row
 * with a form key, Decide turns it into an approved row with a verifier or deletes it, and
 * AccessTokenAsync swaps the approved row for an access token. The steps must come in that order,
 * since each one's SQL matches only rows the previous step left behind. VerifyAccessToken later
 * resolves an issued pair to an identity inside the caller's transaction. CheckSigned is the
 * signature and replay check for both token endpoints.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Orvane.Server.Hosting;
using Orvane.Server.Security;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Accounts.Twitter;

/// <summary>
/// The stand-in Twitter's OAuth 1.0a endpoints, on the server's root as on Twitter's API host:
/// <c>POST /oauth/request_token</c> (signed with the consumer credentials),
/// <c>GET /oauth/authenticate</c> (the allow/deny page a browser shows),
/// <c>POST /oauth/access_token</c> (the verifier from the callback; a signature, when sent, is checked).
/// Answers are form text, as Twitter's are.
/// </summary>
public static class TwitterEndpoints
{
    /// <summary>How far a request's oauth_timestamp may be from the server's clock; nonces are remembered this long.</summary>
    public static readonly TimeSpan TimestampWindow = TimeSpan.FromMinutes(5);

    /// <summary>How long a request token waits for the player's decision and the exchange.</summary>
    public static readonly TimeSpan RequestTokenLifetime = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The state of a request token is read from its nullable columns: a NULL verifier means
    /// undecided, and a set verifier means approved, with twitter_user_id written in the same
    /// UPDATE. Denied and exchanged tokens have no row. Access tokens keep only a hash of their
    /// secret, and the composite key on twitter_nonces is what lets an insert detect a repeated
    /// nonce.
    /// </summary>
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS twitter_request_tokens(
            token TEXT PRIMARY KEY,
            secret TEXT NOT NULL,
            callback TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            form_key TEXT,
            verifier TEXT,
            twitter_user_id TEXT);
        CREATE TABLE IF NOT EXISTS twitter_access_tokens(
            token TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            twitter_user_id TEXT NOT NULL,
            created_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS twitter_nonces(
            consumer_key TEXT NOT NULL,
            nonce TEXT NOT NULL,
            timestamp_s INTEGER NOT NULL,
            PRIMARY KEY(consumer_key, nonce));
        """;

    public static IEndpointRouteBuilder MapTwitterStandIn(this IEndpointRouteBuilder app)
    {
        // The page and its form's submission share one path and differ only by HTTP method, so the
        // form action in AuthenticatePage has to change together with these routes.
        var group = app.MapGroup("/oauth");
        group.MapPost("/request_token", RequestToken);
        group.MapGet("/authenticate", AuthenticatePage);
        group.MapPost("/authenticate", Decide);
        group.MapPost("/access_token", AccessTokenAsync);
        return app;
    }

    private static IResult RequestToken(HttpRequest request, TwitterApp twitter, SqliteStore store, TimeProvider clock)
    {
        Dictionary<string, string>? oauth;
        try
        {
            oauth = OAuthSignature.ReadHeader(request);
        }
        catch (FormatException e)
        {
            // A malformed header answers 400, while credentials that can be read but fail
            // CheckSigned answer 401.
            return ApiErrors.BadRequest(e.Message, "bad_authentication_data");
        }
        if (oauth is null)
            return ApiErrors.BadRequest("Missing OAuth Authorization header", "bad_authentication_data");
        if (!oauth.TryGetValue("oauth_callback", out var callback) || !IsCallback(callback))
            return ApiErrors.BadRequest("oauth_callback must be an absolute URL or \"oob\"", "bad_authentication_data");

        // Must pass before anything is stored, so a refused request leaves no token row behind.
        var refused = CheckSigned(request, null, oauth, twitter, store, clock, tokenSecret: "");
        if (refused is not null)
            return refused;

        var token = TwitterApp.RandomToken(24);
        var secret = TwitterApp.RandomToken(24);
        store.InTransaction((connection, transaction) =>
        {
            // Expired rows are purged here, when a new token is made; the other steps therefore
            // repeat the age condition in their own SQL instead of relying on the purge.
            Sql.Execute(connection, transaction, "DELETE FROM twitter_request_tokens WHERE created_ms < $old",
                ("$old", NowMs(clock) - (long)RequestTokenLifetime.TotalMilliseconds));
            Sql.Execute(connection, transaction,
                "INSERT INTO twitter_request_tokens(token, secret, callback, created_ms) VALUES ($t, $s, $c, $now)",
                ("$t", token), ("$s", secret), ("$c", callback), ("$now", NowMs(clock)));
            return 0;
        });
        return Form(("oauth_token", token), ("oauth_token_secret", secret), ("oauth_callback_confirmed", "true"));
    }

    private static IResult AuthenticatePage(HttpRequest request, SqliteStore store, TimeProvider clock, IOptions<AuthSettings> settings)
    {
        var token = request.Query["oauth_token"].ToString();
        var formKey = TwitterApp.RandomToken(18);
        // The UPDATE is also the validity check: one changed row means the token exists, is
        // undecided and is young enough. Each load of the page overwrites the form key, so with
        // two tabs open only the one loaded last can submit its decision.
        var pending = store.InTransaction((connection, transaction) =>
            Sql.Execute(connection, transaction,
                "UPDATE twitter_request_tokens SET form_key = $k WHERE token = $t AND verifier IS NULL AND created_ms >= $old",
                ("$k", formKey), ("$t", token), ("$old", NowMs(clock) - (long)RequestTokenLifetime.TotalMilliseconds)) == 1);
        if (!pending)
            return Page(StatusCodes.Status400BadRequest, "<p>This sign-in request is invalid or has expired. Return to the app and try again.</p>");

        var html = new StringBuilder();
        html.Append("<h1>Authorize the app to use your account?</h1>");
        html.Append("<form method=\"post\" action=\"/oauth/authenticate\">");
        // The token comes from the query string and goes into markup, so it is HTML-encoded; the
        // form key is base64url text generated above and holds no character that needs it.
        html.Append("<input type=\"hidden\" name=\"oauth_token\" value=\"").Append(WebUtility.HtmlEncode(token)).Append("\">");
        html.Append("<input type=\"hidden\" name=\"form_key\" value=\"").Append(formKey).Append("\">");
        // Preselects the first configured account, so that pressing the allow button without
        // choosing still submits one.
        var first = true;
        foreach (var account in settings.Value.TwitterAccounts)
        {
            html.Append("<p><label><input type=\"radio\" name=\"account\" value=\"").Append(WebUtility.HtmlEncode(account.Id)).Append('"')
                .Append(first ? " checked" : "").Append("> ")
                .Append(WebUtility.HtmlEncode(account.DisplayName)).Append(" @").Append(WebUtility.HtmlEncode(account.ScreenName ?? ""))
                .Append("</label></p>");
            first = false;
        }
        html.Append("<button type=\"submit\" name=\"decision\" value=\"allow\">Authorize app</button> ");
        html.Append("<button type=\"submit\" name=\"decision\" value=\"deny\">Cancel</button>");
        html.Append("</form>");
        return Page(StatusCodes.Status200OK, html.ToString());
    }

    private static async Task<IResult> Decide(HttpRequest request, SqliteStore store, TimeProvider clock, IOptions<AuthSettings> settings)
    {
        if (!request.HasFormContentType)
            return Page(StatusCodes.Status400BadRequest, "<p>Expected a form.</p>");
        var form = await request.ReadFormAsync();
        var token = form["oauth_token"].ToString();
        var formKey = form["form_key"].ToString();
        var decision = form["decision"].ToString();
        var accountId = form["account"].ToString();
        // Checked before the database is touched; a row whose page was never shown has a NULL form
        // key and could not match in the SELECT below either.
        if (decision is not ("allow" or "deny") || formKey.Length == 0)
            return Page(StatusCodes.Status400BadRequest, "<p>Unreadable decision.</p>");
        // The posted id counts only if it names a configured account. A denial needs no account,
        // so null is let through for it.
        var account = settings.Value.TwitterAccounts.FirstOrDefault(a => a.Id == accountId);
        if (decision == "allow" && account is null)
            return Page(StatusCodes.Status400BadRequest, "<p>Choose an account.</p>");

        // Made for both outcomes but stored and shown only on allow.
        var verifier = TwitterApp.RandomToken(24);
        // Lookup and change share one transaction, so a decision is taken at most once: after an
        // allow the form key is NULL and the verifier set, after a denial the row is gone, and a
        // repeated submission finds nothing and gets null.
        var callback = store.InTransaction((connection, transaction) =>
        {
            var found = Sql.Scalar(connection, transaction,
                "SELECT callback FROM twitter_request_tokens WHERE token = $t AND form_key = $k AND verifier IS NULL AND created_ms >= $old",
                ("$t", token), ("$k", formKey), ("$old", NowMs(clock) - (long)RequestTokenLifetime.TotalMilliseconds)) as string;
            if (found is null)
                return null;
            // Clearing the form key retires the page, and writing verifier and user id together
            // lets AccessTokenAsync read the user id without a null check once it has seen a
            // verifier.
            if (decision == "allow")
                Sql.Execute(connection, transaction, "UPDATE twitter_request_tokens SET verifier = $v, twitter_user_id = $u, form_key = NULL WHERE token = $t",
                    ("$v", verifier), ("$u", account!.Id), ("$t", token));
            else
                Sql.Execute(connection, transaction, "DELETE FROM twitter_request_tokens WHERE token = $t", ("$t", token));
            return found;
        });
        if (callback is null)
            return Page(StatusCodes.Status400BadRequest, "<p>This sign-in request is invalid or has expired. Return to the app and try again.</p>");

        // With "oob" there is no address to return to, so the player carries the verifier over to
        // the app by hand.
        if (callback == "oob")
        {
            return decision == "allow"
                ? Page(StatusCodes.Status200OK, "<p>Enter this PIN in the app: <code>" + verifier + "</code></p>")
                : Page(StatusCodes.Status200OK, "<p>You did not authorize the app.</p>");
        }

        // Keeps a query the callback already has: "myapp:cb?x=1" continues with
        // "&oauth_token=...", while "myapp:cb" continues with "?oauth_token=...". The verifier is
        // appended as it is, because base64url characters need no percent-encoding.
        var separator = callback.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var target = decision == "allow"
            ? callback + separator + "oauth_token=" + OAuthSignature.Encode(token) + "&oauth_verifier=" + verifier
            : callback + separator + "denied=" + OAuthSignature.Encode(token);
        return Results.Redirect(target);
    }

    private static async Task<IResult> AccessTokenAsync(HttpRequest request, TwitterApp twitter, SqliteStore store, TimeProvider clock, IOptions<AuthSettings> settings)
    {
        Dictionary<string, string>? oauth;
        try
        {
            oauth = OAuthSignature.ReadHeader(request);
        }
        catch (FormatException e)
        {
            return ApiErrors.BadRequest(e.Message, "bad_authentication_data");
        }

        // The parsed form is kept because CheckSigned needs its fields too: the signature covers
        // them along with the header and query parameters.
        var form = request.HasFormContentType ? await request.ReadFormAsync() : null;
        // The header wins over the query and the query over the form. A name that is present with
        // an empty value still wins, so an empty header value hides a filled one in the form.
        string? Parameter(string name) =>
            oauth is not null && oauth.TryGetValue(name, out var fromHeader) ? fromHeader
            : request.Query.TryGetValue(name, out var fromQuery) ? fromQuery.ToString()
            : form is not null && form.TryGetValue(name, out var fromForm) ? fromForm.ToString()
            : null;

        var token = Parameter("oauth_token");
        var verifier = Parameter("oauth_verifier");
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(verifier))
            return ApiErrors.BadRequest("oauth_token and oauth_verifier are required", "bad_authentication_data");

        // Yields the default tuple, whose Secret is null, when the token is unknown, expired or
        // not yet approved. Age counts from the creation of the request token, so time spent on
        // the decision page uses up the same 15 minutes.
        var pending = store.InTransaction((connection, transaction) =>
        {
            using var command = Sql.Command(connection, transaction,
                "SELECT secret, verifier, twitter_user_id FROM twitter_request_tokens WHERE token = $t AND created_ms >= $old",
                ("$t", token), ("$old", NowMs(clock) - (long)RequestTokenLifetime.TotalMilliseconds));
            using var reader = command.ExecuteReader();
            return reader.Read() && !reader.IsDBNull(1)
                ? (Secret: reader.GetString(0), Verifier: reader.GetString(1), UserId: reader.GetString(2))
                : default;
        });
        // The null test must come first, since Verifier is null as well in the default tuple. An
        // unknown token and a wrong verifier get the same answer.
        if (pending.Secret is null || !FixedTimeEquals(pending.Verifier, verifier))
            return ApiErrors.Problem(StatusCodes.Status401Unauthorized, "invalid_or_expired_token", "Invalid or expired token");

        // The exchange is authorised by the one-time verifier; a client that signs it must sign it right.
        if (oauth is not null)
        {
            // Keyed with the request token's own secret, which only the stored row can supply;
            // that is why the row is read before the signature is checked. A refusal here leaves
            // the row in place, so the client can try again with a corrected signature.
            var refused = CheckSigned(request, form, oauth, twitter, store, clock, pending.Secret);
            if (refused is not null)
                return refused;
        }

        // The account is looked up again because the settings may no longer list the one that was
        // chosen.
        var account = settings.Value.TwitterAccounts.FirstOrDefault(a => a.Id == pending.UserId);
        if (account is null)
            return ApiErrors.Problem(StatusCodes.Status401Unauthorized, "invalid_or_expired_token", "Invalid or expired token");

        var accessToken = account.Id + "-" + TwitterApp.RandomToken(24);
        var accessSecret = TwitterApp.RandomToken(32);
        // The row was read in an earlier transaction, so two exchanges can both get this far. The
        // DELETE settles it: only the one that removes the row sees a count of 1 and inserts an
        // access token, and the other answers 401.
        var exchanged = store.InTransaction((connection, transaction) =>
        {
            if (Sql.Execute(connection, transaction, "DELETE FROM twitter_request_tokens WHERE token = $t AND verifier = $v", ("$t", token), ("$v", verifier)) != 1)
                return false;
            // Only the hash of the secret is stored, so the response below is the single chance
            // for the client to learn the secret itself.
            Sql.Execute(connection, transaction,
                "INSERT INTO twitter_access_tokens(token, secret_hash, twitter_user_id, created_ms) VALUES ($t, $h, $u, $now)",
                ("$t", accessToken), ("$h", TokenHash.Hex(accessSecret)), ("$u", account.Id), ("$now", NowMs(clock)));
            return true;
        });
        if (!exchanged)
            return ApiErrors.Problem(StatusCodes.Status401Unauthorized, "invalid_or_expired_token", "Invalid or expired token");

        return Form(("oauth_token", accessToken), ("oauth_token_secret", accessSecret),
            ("user_id", account.Id), ("screen_name", account.ScreenName ?? ""));
    }

    /// <summary>The Twitter identity of an access token pair, or null when the pair was not issued here.</summary>
    public static VerifiedIdentity? VerifyAccessToken(SqliteConnection connection, SqliteTransaction transaction, IOptions<AuthSettings> settings, string? token, string? secret)
    {
        // Overlong values are turned away before any query or hashing. Tokens issued here are an
        // account id, a hyphen and 32 random characters, so lengthening ids or tokens has to
        // respect the 256 limit.
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(secret) || token.Length > 256 || secret.Length > 256)
            return null;
        using var command = Sql.Command(connection, transaction, "SELECT secret_hash, twitter_user_id FROM twitter_access_tokens WHERE token = $t", ("$t", token));
        using var reader = command.ExecuteReader();
        // The presented secret is hashed first, because the table holds a hash and not the secret.
        if (!reader.Read() || !FixedTimeEquals(reader.GetString(0), TokenHash.Hex(secret)))
            return null;
        var userId = reader.GetString(1);
        var account = settings.Value.TwitterAccounts.FirstOrDefault(a => a.Id == userId);
        // The identity rests on the stored user id, so a token still resolves after its account
        // has left the settings, just without a display name. No e-mail is ever supplied for this
        // provider.
        return new VerifiedIdentity(ProviderIds.Twitter, userId, account?.DisplayName ?? account?.ScreenName, null);
    }

    /// <summary>Consumer key, method, version, timestamp window, signature and a fresh nonce; null when all hold.</summary>
    private static IResult? CheckSigned(HttpRequest request, IFormCollection? form, Dictionary<string, string> oauth, TwitterApp twitter,
        SqliteStore store, TimeProvider clock, string tokenSecret)
    {
        static IResult Refuse(string message) =>
            ApiErrors.Problem(StatusCodes.Status401Unauthorized, "could_not_authenticate", message);

        // The cheap field checks run first, then the signature, and the nonce last, since
        // recording the nonce is the only step that writes.
        if (!oauth.TryGetValue("oauth_consumer_key", out var consumerKey) || !FixedTimeEquals(consumerKey, twitter.ConsumerKey))
            return Refuse("Unknown consumer key");
        if (!oauth.TryGetValue("oauth_signature_method", out var method) || method != "HMAC-SHA1")
            return Refuse("Only HMAC-SHA1 signatures are accepted");
        // The version may be left out; it is refused only when present and different.
        if (oauth.TryGetValue("oauth_version", out var version) && version != "1.0")
            return Refuse("Unsupported OAuth version");
        if (!oauth.TryGetValue("oauth_nonce", out var nonce) || nonce.Length is 0 or > 128)
            return Refuse("Missing oauth_nonce");
        // NumberStyles.None admits digits alone, so signs, spaces and separators are refused and
        // the value cannot be negative.
        if (!oauth.TryGetValue("oauth_timestamp", out var timestampText)
            || !long.TryParse(timestampText, NumberStyles.None, CultureInfo.InvariantCulture, out var timestamp))
            return Refuse("Missing oauth_timestamp");
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        // The limit is inclusive in both directions: with the clock at 1000, timestamps 700 to
        // 1300 pass and 699 is refused.
        if (Math.Abs(now - timestamp) > (long)TimestampWindow.TotalSeconds)
            return Refuse("Timestamp out of bounds");

        var expected = OAuthSignature.Expected(request, form, oauth, twitter.ConsumerSecret, tokenSecret);
        if (!OAuthSignature.Matches(oauth.GetValueOrDefault("oauth_signature"), expected))
            return Refuse("Could not authenticate you: wrong signature");

        // Runs only after the signature has matched, so a wrongly signed request cannot use up a
        // nonce or add rows.
        var fresh = store.InTransaction((connection, transaction) =>
        {
            // Rows outlive the acceptance window: a request stamped 1000 is accepted until 1300,
            // and its nonce is dropped only once the clock passes 1600. Shortening this below one
            // window would let a request be replayed while its timestamp is still good.
            Sql.Execute(connection, transaction, "DELETE FROM twitter_nonces WHERE timestamp_s < $old",
                ("$old", now - 2 * (long)TimestampWindow.TotalSeconds));
            // INSERT OR IGNORE changes no row when the key already exists, so a count of 1 means
            // the nonce is new. Checking and recording in one statement leaves no gap between two
            // equal requests.
            return Sql.Execute(connection, transaction,
                "INSERT OR IGNORE INTO twitter_nonces(consumer_key, nonce, timestamp_s) VALUES ($k, $n, $ts)",
                ("$k", consumerKey), ("$n", nonce), ("$ts", timestamp)) == 1;
        });
        return fresh ? null : Refuse("Nonce already used");
    }

    /// <summary>
    /// Custom app schemes pass as well as web addresses. The IsFile test also catches rooted paths
    /// such as "/cb", which .NET parses as absolute file URIs on Unix.
    /// </summary>
    private static bool IsCallback(string callback) =>
        callback == "oob"
        || (callback.Length <= 2048 && Uri.TryCreate(callback, UriKind.Absolute, out var uri) && uri.Scheme.Length > 0 && !uri.IsFile);

    /// <summary>
    /// Compares UTF-8 bytes; inputs of different length are unequal and do not throw.
    /// </summary>
    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// Token rows are timed in milliseconds, whereas nonces and oauth_timestamp use seconds; the
    /// two must not be mixed in a comparison.
    /// </summary>
    private static long NowMs(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Only values are percent-encoded, "a b" becoming "a%20b", so field names must be plain
    /// literals.
    /// </summary>
    private static IResult Form(params (string Name, string Value)[] fields) =>
        Results.Text(string.Join('&', fields.Select(f => f.Name + "=" + OAuthSignature.Encode(f.Value))),
            "application/x-www-form-urlencoded", Encoding.UTF8);

    /// <summary>
    /// The body is inserted as raw markup, so callers have to HTML-encode whatever did not
    /// originate here.
    /// </summary>
    private static IResult Page(int status, string body) =>
        Results.Content("<!doctype html><html><head><meta charset=\"utf-8\"><title>Twitter</title></head><body>" + body + "</body></html>",
            "text/html", Encoding.UTF8, status);
}
