/*
 * Checks the pieces of the Twitter request-token exchange as plain functions, without a server or
 * a rig. One half covers what is sent: percent-encoding, the signature built on it, and the header
 * that carries the signature. The other half covers what comes back: form text split into pairs,
 * from which the address of the sign-in page is made.
 */
namespace Orvane.Tests.Auth;

using System.Security.Cryptography;
using System.Text;
using Orvane.Auth;
using Orvane.Core;

/// <summary>The request-token signature, the header, the percent-encoding and the form text of Twitter's answers.</summary>
public sealed class TwitterSigningTests
{
    [Fact]
    public void The_signature_matches_the_worked_example_of_rfc_5849_under_a_key_without_token_secret()
    {
        // RFC 5849, 3.4.1.1: the request's parameters (body and header) and its URL with a query that is already encoded
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("oauth_consumer_key", "9djdj82h48djs9d2"),
            new("oauth_token", "kkg2d1bg8f75shh5"),
            new("oauth_signature_method", "HMAC-SHA1"),
            new("oauth_timestamp", "137131201"),
            new("oauth_nonce", "7d8f3e4a"),
            new("c2", ""),
            new("a3", "2 q"),
        };
        // Method, address without query, and sorted parameters, joined by ampersands. Values are
        // encoded twice, once as parameters and once as part of the whole: "2 q" becomes "2%20q"
        // and then "2%2520q". The two a3 entries are ordered by value, so "2%20q" comes before
        // "a".
        const string baseString = "POST&http%3A%2F%2Fexample.com%2Frequest&a2%3Dr%2520b%26a3%3D2%2520q%26a3%3Da%26b5%3D%253D%25253D%26c%2540%3D%26c2%3D"
            + "%26oauth_consumer_key%3D9djdj82h48djs9d2%26oauth_nonce%3D7d8f3e4a%26oauth_signature_method%3DHMAC-SHA1%26oauth_timestamp%3D137131201"
            + "%26oauth_token%3Dkkg2d1bg8f75shh5";
        // The key ends in an ampersand because the token secret after it is empty: no token has
        // been issued at this stage.
        var expected = Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes("j49sk3j29djd&"), Encoding.UTF8.GetBytes(baseString)));

        // The method is given in lower case and the parameters unsorted, so the call must do the
        // upper-casing, the sorting and the merging of the query itself.
        var signature = SignInTwitter.GenerateSignature("j49sk3j29djd", "post", "http://example.com/request?b5=%3D%253D&a3=a&c%40=&a2=r%20b", parameters);

        Assert.Equal(expected, signature);
    }

    [Fact]
    public void The_request_token_call_carries_seven_entries_in_order_and_no_token()
    {
        var config = AuthRig.ShippedConfig;
        var privateConfig = new OrvanePrivateConfig(new ServiceEndpoints(new Uri("http://127.0.0.1:9/")));

        var request = SignInTwitter.CreateOAuthRequest(config, privateConfig, new Uri("http://127.0.0.1:9/oauth/request_token"));

        Assert.Equal(("POST", 7, "http://127.0.0.1:9/oauth/request_token"), (request.Method, request.Timeout, request.Uri));
        Assert.StartsWith("OAuth ", request.Authorization, StringComparison.Ordinal);
        // Splitting at commas works because a comma inside a value would have been
        // percent-encoded.
        var entries = request.Authorization!["OAuth ".Length..].Split(',');
        // The order is fixed by this list, and oauth_token is absent since this call is the one
        // that asks for it.
        Assert.Equal(["oauth_callback", "oauth_consumer_key", "oauth_signature_method", "oauth_timestamp", "oauth_nonce", "oauth_version", "oauth_signature"],
            entries.Select(e => e[..e.IndexOf('=', StringComparison.Ordinal)]));
        Assert.All(entries, e => Assert.Matches("^[a-z_]+=\"[^\"]*\"$", e));
        Assert.Equal("oauth_callback=\"pellam%3A%2F%2Ftwitter-callback\"", entries[0]);
        Assert.Matches("^oauth_nonce=\"[0-9a-f]{32}\"$", entries[4]);
    }

    /// <summary>
    /// Other characters become their UTF-8 bytes in upper-case hex, so "€" gives three groups and
    /// the emoji four. A space must be "%20", never a plus, or the signature would not match.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019", "abcXYZ019")]
    [InlineData("-._~", "-._~")]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("!*'()", "%21%2A%27%28%29")]
    [InlineData("=&?/:#", "%3D%26%3F%2F%3A%23")]
    [InlineData("é", "%C3%A9")]
    [InlineData("€", "%E2%82%AC")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("%", "%25")]
    [InlineData("", "")]
    public void Url_encoding_keeps_only_unreserved_characters(string text, string expected) =>
        Assert.Equal(expected, SignInTwitter.UrlEncode(text));

    /// <summary>
    /// Parts without an equals sign are dropped, an empty key or value is kept, and "a=b=c" keeps
    /// only "b". Nothing is decoded: "%20" and "+" come out unchanged. An HTML error page has no
    /// equals sign and so gives no pairs.
    /// </summary>
    public static TheoryData<string, string[]> Forms => new()
    {
        { "oauth_token=t1&oauth_token_secret=s1&oauth_callback_confirmed=true", ["oauth_token=t1", "oauth_token_secret=s1", "oauth_callback_confirmed=true"] },
        { "a=1&&b&c=", ["a=1", "c="] },
        { "a=%20x+y", ["a=%20x+y"] },
        { "a=b=c", ["a=b"] },
        { "=v", ["=v"] },
        { "", [] },
        { "<html><body>Over capacity</body></html>", [] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Form_text_is_read_as_it_stands(string text, string[] expected) =>
        Assert.Equal(expected, SignInTwitter.ParseFormText(text).Select(p => p.Key + "=" + p.Value));

    [Fact]
    public void A_repeated_key_or_an_answer_without_token_fails_the_sign_in_clearly()
    {
        Assert.Throws<SignInException>(() => SignInTwitter.ParseFormText("oauth_token=a&oauth_token=b"));
        // This JSON answer has no equals sign either, so it parses to no pairs and the missing
        // token is reported.
        var missing = Assert.Throws<SignInException>(() => SignInTwitter.GenerateAuthenticateUrl(new Uri("http://127.0.0.1:9/"), "{\"errors\":[{\"code\":32}]}"));
        Assert.Equal("Twitter's request-token answer has no token", missing.Message);
        // The token goes into the address as received; encoding it again would turn "T%2B1" into
        // "T%252B1", a different token.
        Assert.Equal("http://127.0.0.1:9/oauth/authenticate?oauth_token=T%2B1",
            SignInTwitter.GenerateAuthenticateUrl(new Uri("http://127.0.0.1:9/"), "oauth_token=T%2B1&oauth_token_secret=s"));
    }
}
