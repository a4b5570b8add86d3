/*
 * Compares OAuth1Signing with a known request and signature, then checks its percent-encoding
 * separately, since the signature is built on that.
 */
namespace Orvane.Wire.Tests;

/// <summary>Signer and checker share this code, so a fault here would pass every round trip: check it against a published example.</summary>
public class OAuth1SigningTests
{
    /// <summary>
    /// The parameters come unescaped and unsorted, and the method in lower case. The signature
    /// matches only if Signature encodes, sorts and upper-cases them itself, as OAuth 1.0 requires.
    /// </summary>
    [Fact]
    public void Signature_matches_the_published_example_request()
    {
        (string, string)[] parameters =
        [
            ("status", "Hello Ladies + Gentlemen, a signed OAuth request!"),
            ("include_entities", "true"),
            ("oauth_consumer_key", "xvz1evFS4wEEPTGEFPHBog"),
            ("oauth_nonce", "kYjzVBB8Y0ZFabxSWbWovY3uYSQ2pTgmZeNu2VS4cg"),
            ("oauth_signature_method", "HMAC-SHA1"),
            ("oauth_timestamp", "1318622958"),
            ("oauth_token", "379629081-TrCcUDmFiGpMDrEGElAFRpVFFO2IwXVlP3tqZFKd"),
            ("oauth_version", "1.0"),
        ];

        var signature = OAuth1Signing.Signature("post", "https://api.twitter.com/1.1/statuses/update.json", parameters,
            "kAcSOqF21Fu85e7zjz7ZN2U4ZRhfV3WpwPAoE3Z7kBw", "LswwdoUaIvS8ltyTt5jkRh4J50vUPVVHtR2YPi5kE");

        Assert.Equal("hCtSmYh+iHYCEqBWrE7C7hYmtUk=", signature);
    }

    /// <summary>
    /// A space becomes %20 and not '+', and other characters are escaped by UTF-8 byte, so 'é'
    /// gives two escapes and '☃' three.
    /// </summary>
    [Theory]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("a b+c*d!", "a%20b%2Bc%2Ad%21")]
    [InlineData("é☃", "%C3%A9%E2%98%83")]
    public void PercentEncode_keeps_only_unreserved_characters(string text, string expected) =>
        Assert.Equal(expected, OAuth1Signing.PercentEncode(text));
}
