/*
 * Covers the LNURL side: the Bech32 form of a URL, Lightning addresses, and the withdraw and pay
 * answers of a service. Lnurl decides which URLs may pass, LightningAddress turns user@domain into
 * a pay request URL, and WithdrawRequest and PayRequest parse JSON and build callback URLs. The
 * pay test joins these with the BOLT 11 classes by signing invoices and checking them against a
 * request.
 */
using NBitcoin;
using Orvane.Lightning.Bolt11;
using Orvane.Lightning.Lnurl;

namespace Orvane.Lightning.Tests;

public sealed class LnurlTests
{
    private const string DocumentUrl = "https://service.com/api?q=3fc3645b439ce8e7f2553a69e5267081d96dcd340693afabe04be7b0ccd178df";
    private const string DocumentLnurl = "LNURL1DP68GURN8GHJ7UM9WFMXJCM99E3K7MF0V9CXJ0M385EKVCENXC6R2C35XVUKXEFCV5MKVV34X5EKZD3EV56NYD3HXQURZEPEXEJXXEPNXSCRVWFNV9NXZCN9XQ6XYEFHVGCXXCMYXYMNSERXFQ5FNS";

    [Fact]
    public void The_example_of_the_LNURL_document_encodes_and_decodes()
    {
        Assert.Equal(DocumentLnurl, Lnurl.Lnurl.Encode(new Uri(DocumentUrl)));
        Assert.Equal(DocumentUrl, Lnurl.Lnurl.Decode(DocumentLnurl).AbsoluteUri);
        // The "lightning:" scheme is stripped before decoding, and lower case is as good as upper
        // case.
        Assert.Equal(DocumentUrl, Lnurl.Lnurl.Decode("lightning:" + DocumentLnurl.ToLowerInvariant()).AbsoluteUri);
    }

    /// <summary>
    /// Plain http passes for onion hosts, and for a loopback host only when the caller allows it;
    /// that switch opens neither other http hosts nor other schemes.
    /// </summary>
    [Theory]
    [InlineData("http://service.com/api", false, false)]
    [InlineData("http://127.0.0.1:5000/payout/lnurlw/ab", false, false)]
    [InlineData("http://127.0.0.1:5000/payout/lnurlw/ab", true, true)]
    [InlineData("http://example.com/x", true, false)]
    [InlineData("http://abcdefghijklmnop.onion/x", false, true)]
    [InlineData("ftp://service.com/x", true, false)]
    public void Only_https_onion_and_the_loopback_exception_pass(string url, bool loopbackAllowed, bool accepted)
    {
        // Encoded with Bech32 directly, so even an unacceptable URL becomes a well-formed text and
        // only TryDecode judges it.
        var text = Bech32.Encode("lnurl", Bech32.ToFiveBit(System.Text.Encoding.UTF8.GetBytes(url)));

        Assert.Equal(accepted, Lnurl.Lnurl.TryDecode(text, out _, loopbackAllowed));
    }

    /// <summary>
    /// In order: a wrong last checksum character, mixed case, a valid invoice whose prefix is not
    /// lnurl, an empty text, and a prefix with no data or checksum.
    /// </summary>
    [Theory]
    [InlineData("LNURL1DP68GURN8GHJ7UM9WFMXJCM99E3K7MF0V9CXJ0M385EKVCENXC6R2C35XVUKXEFCV5MKVV34X5EKZD3EV56NYD3HXQURZEPEXEJXXEPNXSCRVWFNV9NXZCN9XQ6XYEFHVGCXXCMYXYMNSERXFQ5FNT")]
    [InlineData("LNURL1DP68GURN8GHJ7UM9WFMXJCM99E3K7MF0V9CXJ0M385EKVCENXC6R2C35XVUKXEFCV5MKVV34X5EKZD3EV56NYD3HXQURZEPEXEJXXEPNXSCRVWFNV9NXZCN9XQ6XYEFHVGCXXCMYXYMNSERXFQ5fns")]
    [InlineData("lnbc1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpl2pkx2ctnv5sxxmmwwd5kgetjypeh2ursdae8g6twvus8g6rfwvs8qun0dfjkxaq8rkx3yf5tcsyz3d73gafnh3cax9rn449d9p5uxz9ezhhypd0elx87sjle52x86fux2ypatgddc6k63n7erqz25le42c4u4ecky03ylcqca784w")]
    [InlineData("")]
    [InlineData("lnurl1")]
    public void Broken_or_foreign_texts_are_refused(string text) =>
        Assert.False(Lnurl.Lnurl.TryDecode(text, out _));

    [Fact]
    public void A_text_that_is_not_a_url_is_refused()
    {
        var text = Bech32.Encode("lnurl", Bech32.ToFiveBit("not a url"u8.ToArray()));

        Assert.Throws<LnurlException>(() => Lnurl.Lnurl.Decode(text));
    }

    /// <summary>
    /// The domain is lowered, but an upper-case user is refused rather than lowered. Spaces, a plus
    /// sign, a second @, an empty half and a path after the domain are refused too.
    /// </summary>
    [Theory]
    [InlineData("alice@wallet.localhost", "alice", "wallet.localhost")]
    [InlineData("satoshi@Bitcoin.ORG", "satoshi", "bitcoin.org")]
    [InlineData("a.b-c_d@x.io", "a.b-c_d", "x.io")]
    [InlineData("Alice@wallet.localhost", null, null)]
    [InlineData("alice+tip@wallet.localhost", null, null)]
    [InlineData("alice@@wallet.localhost", null, null)]
    [InlineData("@wallet.localhost", null, null)]
    [InlineData("alice@", null, null)]
    [InlineData("alice@wal let.localhost", null, null)]
    [InlineData("alice@wallet.localhost/../x", null, null)]
    [InlineData(" alice@wallet.localhost", null, null)]
    public void Lightning_addresses_parse_strictly(string text, string? user, string? domain)
    {
        var parsed = LightningAddress.TryParse(text, out var address);

        // A failed parse leaves address null, so user and domain compare as null with it.
        Assert.Equal((user is not null, user, domain), (parsed, address?.User, address?.Domain));
    }

    [Fact]
    public void An_address_resolves_to_its_well_known_pay_request()
    {
        Assert.Equal("https://bitcoin.org/.well-known/lnurlp/satoshi", LightningAddress.Parse("satoshi@bitcoin.org").PayRequestUrl.AbsoluteUri);
        // Onion hosts get http, all others here https.
        Assert.Equal("http://abc.onion/.well-known/lnurlp/bob", LightningAddress.Parse("bob@abc.onion").PayRequestUrl.AbsoluteUri);
        // Each character is allowed by itself; the length of the user part is what fails.
        Assert.False(LightningAddress.TryParse(new string('a', 310) + "@example.com", out _));
    }

    [Fact]
    public void A_withdraw_request_reads_and_builds_its_callback()
    {
        var request = WithdrawRequest.Parse("""
            {"tag":"withdrawRequest","callback":"https://s.com/cb?x=1","k1":"abc","minWithdrawable":1000,"maxWithdrawable":1000,"defaultDescription":"Prize"}
            """);

        // The callback already has a query, so the parameters are added with & and x=1 is kept.
        Assert.Equal("https://s.com/cb?x=1&k1=abc&pr=lnbcrt1x", request.CallbackFor("lnbcrt1x").AbsoluteUri);
        // Equal minimum and maximum are accepted and mean a fixed amount.
        Assert.Equal((1000L, 1000L, "Prize"), (request.MinWithdrawable, request.MaxWithdrawable, request.DefaultDescription));
    }

    /// <summary>
    /// A service's own error answer has its own exception type, so callers can tell it from a
    /// malformed one. The other rows have a wrong tag, an http callback, a minimum above the
    /// maximum, a negative minimum, a JSON array and no JSON at all. IsType demands the exact type,
    /// not a derived one.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"ERROR","reason":"used"}""", typeof(LnurlServiceException))]
    [InlineData("""{"tag":"payRequest","callback":"https://s.com/cb","k1":"a","minWithdrawable":1,"maxWithdrawable":1}""", typeof(LnurlException))]
    [InlineData("""{"tag":"withdrawRequest","callback":"http://s.com/cb","k1":"a","minWithdrawable":1,"maxWithdrawable":1}""", typeof(LnurlException))]
    [InlineData("""{"tag":"withdrawRequest","callback":"https://s.com/cb","k1":"a","minWithdrawable":2,"maxWithdrawable":1}""", typeof(LnurlException))]
    [InlineData("""{"tag":"withdrawRequest","callback":"https://s.com/cb","k1":"a","minWithdrawable":-1,"maxWithdrawable":1}""", typeof(LnurlException))]
    [InlineData("""[1]""", typeof(LnurlException))]
    [InlineData("""not json""", typeof(LnurlException))]
    public void Bad_withdraw_answers_are_refused(string json, Type error) =>
        Assert.IsType(error, Record.Exception(() => WithdrawRequest.Parse(json)));

    [Fact]
    public void A_pay_request_checks_the_invoice_against_its_amount_and_metadata()
    {
        var address = LightningAddress.Parse("alice@wallet.localhost");
        var metadata = PayRequest.MetadataFor("Pay alice", address);
        // Serializing and parsing again checks that the record writes the same JSON names it
        // reads.
        var request = PayRequest.Parse(System.Text.Json.JsonSerializer.Serialize(new PayRequest("https://s.com/cb", 1000, 5_000_000, metadata)));
        var key = new Key();
        // Signs an invoice that commits to the metadata by hash and has no description text.
        Bolt11Invoice Invoice(long msat, byte[] hash) => Bolt11Decoder.Decode(Bolt11Encoder.Sign(new Bolt11Draft
        {
            Currency = "bcrt", AmountMsat = msat, Timestamp = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000), PaymentHash = new byte[32], DescriptionHash = hash,
        }, key));

        Assert.Equal("Pay alice", request.Description);
        Assert.Equal("https://s.com/cb?amount=21000", request.CallbackFor(21000).AbsoluteUri);
        // Returning without an exception is the pass; the two calls below change one thing each,
        // first the amount, then the hash.
        request.CheckInvoice(Invoice(21000, request.MetadataHash), 21000);
        Assert.Throws<LnurlException>(() => request.CheckInvoice(Invoice(22000, request.MetadataHash), 21000));
        Assert.Throws<LnurlException>(() => request.CheckInvoice(Invoice(21000, new byte[32]), 21000));
    }

    /// <summary>
    /// The rows hold two plain texts, none, an entry whose type is a number, and an object in place
    /// of the array. The callback and amounts are valid, so the metadata alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("""[["text/plain","a"],["text/plain","b"]]""")]
    [InlineData("""[["image/png;base64","xx"]]""")]
    [InlineData("""[[1,"a"]]""")]
    [InlineData("""{"text/plain":"a"}""")]
    public void Metadata_without_exactly_one_plain_text_is_refused(string metadata) =>
        Assert.Throws<LnurlException>(() => PayRequest.Parse(System.Text.Json.JsonSerializer.Serialize(new PayRequest("https://s.com/cb", 1, 1, metadata))));
}
