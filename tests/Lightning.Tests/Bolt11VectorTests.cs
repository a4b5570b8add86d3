/*
 * Checks the BOLT 11 decoder and encoder against fixed example invoices and against invoices
 * signed on the spot. The Valid table pairs each text with its expected fields; the decoding test
 * walks all of it, while the route and signing tests pick rows by position. The later tests sign a
 * draft, take the text apart into five-bit values with Bech32, change them and encode them again,
 * which gives a correct checksum, so that the decoder's deeper checks are reached. IndexOfField
 * and SignValues help with that.
 */
using Microsoft.Extensions.Time.Testing;
using NBitcoin;
using Orvane.Lightning.Bolt11;

namespace Orvane.Lightning.Tests;

/// <summary>The examples of the BOLT 11 document itself: every valid one decodes to its stated fields, every invalid one is refused.</summary>
public sealed class Bolt11VectorTests
{
    /// <summary>
    /// The compressed public key that each row of Valid must yield as its payee.
    /// </summary>
    private const string PayeeKey = "03e7156ae33b0a208d0744199163177e909e80176e55d97a2f221ede0f934dd9ad";
    /// <summary>
    /// Signs the drafts that must reproduce the example texts. Its public half is PayeeKey, because
    /// those texts decode to that key.
    /// </summary>
    private const string PrivateKey = "e12baa6c4bb0de9332c2e2998b60229ea8a504002b48398dddb063a53941013f";
    /// <summary>
    /// The payment hash of each valid example but one, which states its own.
    /// </summary>
    private const string CountingHash = "0001020304050607080900010203040506070809000102030405060708090102";
    /// <summary>
    /// The description hash expected in the rows that have no description text; an invoice here
    /// carries one or the other.
    /// </summary>
    private const string CakeListHash = "3925b6f67e2c340036ed12093dd44e0368df1b6ea26c53dbe4811f58fd5db8c1";
    /// <summary>
    /// Creation time in Unix seconds, shared by all valid rows but one.
    /// </summary>
    private const long Stamp = 1496314658;

    /// <summary>
    /// The defaults are what the decoder must report when an invoice leaves the field out: 3600
    /// seconds of expiry and a final CLTV of 18. Features is null when no feature bit is set, and
    /// RouteHops is the total over all routes, so a row states only what differs from a plain
    /// invoice.
    /// </summary>
    public sealed record Expected(string Currency, long? AmountMsat, long Timestamp, string PaymentHash, string? Description, string? DescriptionHash,
        long Expiry = 3600, long MinFinalCltv = 18, int Fallbacks = 0, int RouteHops = 0, int[]? Features = null, string? Secret = null);

    /// <summary>
    /// Row order matters, because other tests pick rows 0, 1 and 5 by index; add new rows at the
    /// end. Amounts are in millisatoshi: "2500u" is 2500 millionths of a bitcoin, so 250,000
    /// satoshi or 250,000,000 msat, and "9678785340p" is a tenth of its digits, 967,878,534 msat.
    /// The upper-case row expects the same fields as the lower-case one before it. The last row
    /// carries extra fields, yet expects no more than those two: they must be skipped without
    /// counting as fallbacks or duplicates.
    /// </summary>
    public static TheoryData<string, Expected> Valid => new()
    {
        { "lnbc1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpl2pkx2ctnv5sxxmmwwd5kgetjypeh2ursdae8g6twvus8g6rfwvs8qun0dfjkxaq8rkx3yf5tcsyz3d73gafnh3cax9rn449d9p5uxz9ezhhypd0elx87sjle52x86fux2ypatgddc6k63n7erqz25le42c4u4ecky03ylcqca784w",
            new("bc", null, Stamp, CountingHash, "Please consider supporting this project", null) },
        { "lnbc2500u1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5xysxxatsyp3k7enxv4jsxqzpuaztrnwngzn3kdzw5hydlzf03qdgm2hdq27cqv3agm2awhz5se903vruatfhq77w3ls4evs3ch9zw97j25emudupq63nyw24cg27h2rspfj9srp",
            new("bc", 250_000_000, Stamp, CountingHash, "1 cup coffee", null, Expiry: 60) },
        { "lnbc2500u1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpquwpc4curk03c9wlrswe78q4eyqc7d8d0xqzpuyk0sg5g70me25alkluzd2x62aysf2pyy8edtjeevuv4p2d5p76r4zkmneet7uvyakky2zr4cusd45tftc9c5fh0nnqpnl2jfll544esqchsrny",
            new("bc", 250_000_000, Stamp, CountingHash, "ナンセンス 1杯", null, Expiry: 60) },
        { "lnbc20m1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqhp58yjmdan79s6qqdhdzgynm4zwqd5d7xmw5fk98klysy043l2ahrqscc6gd6ql3jrc5yzme8v4ntcewwz5cnw92tz0pc8qcuufvq7khhr8wpald05e92xw006sq94mg8v2ndf4sefvf9sygkshp5zfem29trqq2yxxz7",
            new("bc", 2_000_000_000, Stamp, CountingHash, null, CakeListHash) },
        { "lntb20m1pvjluezhp58yjmdan79s6qqdhdzgynm4zwqd5d7xmw5fk98klysy043l2ahrqspp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqfpp3x9et2e20v6pu37c5d9vax37wxq72un98kmzzhznpurw9sgl2v0nklu2g4d0keph5t7tj9tcqd8rexnd07ux4uv2cjvcqwaxgj7v4uwn5wmypjd5n69z2xm3xgksg28nwht7f6zspwp3f9t",
            new("tb", 2_000_000_000, Stamp, CountingHash, null, CakeListHash, Fallbacks: 1) },
        { "lnbc20m1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqhp58yjmdan79s6qqdhdzgynm4zwqd5d7xmw5fk98klysy043l2ahrqsfpp3qjmp7lwpagxun9pygexvgpjdc4jdj85fr9yq20q82gphp2nflc7jtzrcazrra7wwgzxqc8u7754cdlpfrmccae92qgzqvzq2ps8pqqqqqqpqqqqq9qqqvpeuqafqxu92d8lr6fvg0r5gv0heeeqgcrqlnm6jhphu9y00rrhy4grqszsvpcgpy9qqqqqqgqqqqq7qqzqj9n4evl6mr5aj9f58zp6fyjzup6ywn3x6sk8akg5v4tgn2q8g4fhx05wf6juaxu9760yp46454gpg5mtzgerlzezqcqvjnhjh8z3g2qqdhhwkj",
            new("bc", 2_000_000_000, Stamp, CountingHash, null, CakeListHash, Fallbacks: 1, RouteHops: 2) },
        { "lnbc20m1pvjluezhp58yjmdan79s6qqdhdzgynm4zwqd5d7xmw5fk98klysy043l2ahrqspp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqfppj3a24vwu6r8ejrss3axul8rxldph2q7z9kmrgvr7xlaqm47apw3d48zm203kzcq357a4ls9al2ea73r8jcceyjtya6fu5wzzpe50zrge6ulk4nvjcpxlekvmxl6qcs9j3tz0469gq5g658y",
            new("bc", 2_000_000_000, Stamp, CountingHash, null, CakeListHash, Fallbacks: 1) },
        { "lnbc20m1pvjluezhp58yjmdan79s6qqdhdzgynm4zwqd5d7xmw5fk98klysy043l2ahrqspp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqfppqw508d6qejxtdg4y5r3zarvary0c5xw7kepvrhrm9s57hejg0p662ur5j5cr03890fa7k2pypgttmh4897d3raaq85a293e9jpuqwl0rnfuwzam7yr8e690nd2ypcq9hlkdwdvycqa0qza8",
            new("bc", 2_000_000_000, Stamp, CountingHash, null, CakeListHash, Fallbacks: 1) },
        { "lnbc20m1pvjluezhp58yjmdan79s6qqdhdzgynm4zwqd5d7xmw5fk98klysy043l2ahrqspp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqfp4qrp33g0q5c5txsp9arysrx4k6zdkfs4nce4xj0gdcccefvpysxf3q28j0v3rwgy9pvjnd48ee2pl8xrpxysd5g44td63g6xcjcu003j3qe8878hluqlvl3km8rm92f5stamd3jw763n3hck0ct7p8wwj463cql26ava",
            new("bc", 2_000_000_000, Stamp, CountingHash, null, CakeListHash, Fallbacks: 1) },
        { "lnbc9678785340p1pwmna7lpp5gc3xfm08u9qy06djf8dfflhugl6p7lgza6dsjxq454gxhj9t7a0sd8dgfkx7cmtwd68yetpd5s9xar0wfjn5gpc8qhrsdfq24f5ggrxdaezqsnvda3kkum5wfjkzmfqf3jkgem9wgsyuctwdus9xgrcyqcjcgpzgfskx6eqf9hzqnteypzxz7fzypfhg6trddjhygrcyqezcgpzfysywmm5ypxxjemgw3hxjmn8yptk7untd9hxwg3q2d6xjcmtv4ezq7pqxgsxzmnyyqcjqmt0wfjjq6t5v4khxxqyjw5qcqp2rzjq0gxwkzc8w6323m55m4jyxcjwmy7stt9hwkwe2qxmy8zpsgg7jcuwz87fcqqeuqqqyqqqqlgqqqqn3qq9qn07ytgrxxzad9hc4xt3mawjjt8znfv8xzscs7007v9gh9j569lencxa8xeujzkxs0uamak9aln6ez02uunw6rd2ht2sqe4hz8thcdagpleym0j",
            new("bc", 967_878_534, 1572468703, "462264ede7e14047e9b249da94fefc47f41f7d02ee9b091815a5506bc8abf75f",
                "Blockstream Store: 88.85 USD for Blockstream Ledger Nano S x 1, \"Back In My Day\" Sticker x 2, \"I Got Lightning Working\" Sticker x 2 and 1 more items", null,
                Expiry: 604800, MinFinalCltv: 10, RouteHops: 1) },
        { "lnbc25m1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5vdhkven9v5sxyetpdeessp5zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zygs9q5sqqqqqqqqqqqqqqqpqsq67gye39hfg3zd8rgc80k32tvy9xk2xunwm5lzexnvpx6fd77en8qaq424dxgt56cag2dpt359k3ssyhetktkpqh24jqnjyw6uqd08sgptq44qu",
            new("bc", 2_500_000_000, Stamp, CountingHash, "coffee beans", null, Features: [9, 15, 99], Secret: new string('1', 64)) },
        { "LNBC25M1PVJLUEZPP5QQQSYQCYQ5RQWZQFQQQSYQCYQ5RQWZQFQQQSYQCYQ5RQWZQFQYPQDQ5VDHKVEN9V5SXYETPDEESSP5ZYG3ZYG3ZYG3ZYG3ZYG3ZYG3ZYG3ZYG3ZYG3ZYG3ZYG3ZYG3ZYGS9Q5SQQQQQQQQQQQQQQQPQSQ67GYE39HFG3ZD8RGC80K32TVY9XK2XUNWM5LZEXNVPX6FD77EN8QAQ424DXGT56CAG2DPT359K3SSYHETKTKPQH24JQNJYW6UQD08SGPTQ44QU",
            new("bc", 2_500_000_000, Stamp, CountingHash, "coffee beans", null, Features: [9, 15, 99], Secret: new string('1', 64)) },
        { "lnbc25m1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5vdhkven9v5sxyetpdeessp5zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zygs9q5sqqqqqqqqqqqqqqqpqsq2qrqqqfppnqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqppnqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqpp4qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqhpnqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqhp4qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqspnqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqsp4qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqnp5qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqnpkqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqq2jxxfsnucm4jf4zwtznpaxphce606fvhvje5x7d4gw7n73994hgs7nteqvenq8a4ml8aqtchv5d9pf7l558889hp4yyrqv6a7zpq9fgpskqhza",
            new("bc", 2_500_000_000, Stamp, CountingHash, "coffee beans", null, Features: [9, 15, 99], Secret: new string('1', 64)) },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Every_valid_example_decodes_to_its_stated_fields(string text, Expected expected)
    {
        var invoice = Bolt11Decoder.Decode(text);

        // Brings the invoice into the shape of Expected: byte arrays become lower-case hex, an
        // empty feature set becomes null, and the features are sorted because the comparison is
        // with a list in ascending order.
        var actual = new Expected(invoice.Currency, invoice.AmountMsat, invoice.Timestamp.ToUnixTimeSeconds(), invoice.PaymentHashHex, invoice.Description,
            invoice.DescriptionHash is null ? null : Convert.ToHexStringLower(invoice.DescriptionHash), invoice.ExpirySeconds, invoice.MinFinalCltvExpiry,
            invoice.Fallbacks.Count, invoice.Routes.Sum(r => r.Count), invoice.Features.Count == 0 ? null : [.. invoice.Features.Order()],
            invoice.PaymentSecret is null ? null : Convert.ToHexStringLower(invoice.PaymentSecret));
        // Compares by content. Record equality would compare the Features arrays by reference and
        // fail for equal numbers.
        Assert.Equivalent(expected, actual, strict: true);
        // The key is recovered from the signature when an invoice does not name it, so this also
        // proves that the signed hash was computed correctly.
        Assert.Equal(PayeeKey, invoice.PayeeNodeKeyHex);
        Assert.False(invoice.HasDuplicateFields);
    }

    [Fact]
    public void The_route_of_the_example_reads_hop_by_hop()
    {
        // Row 5 is the one with a single route of two hops.
        var invoice = Bolt11Decoder.Decode(Valid.ElementAt(5).Data.Item1);

        var hops = Assert.Single(invoice.Routes);
        // A short channel id packs three numbers into 64 bits: block height in 3 bytes,
        // transaction index in 3 and output index in 2. 0x0102030405060708 is thus block 0x010203,
        // transaction 0x040506, output 0x0708. A swapped byte order would show at once, as each
        // byte differs.
        Assert.Equal(
            [("029e03a901b85534ff1e92c43c74431f7ce72046060fcf7a95c37e148f78c77255", 0x0102030405060708UL, 1u, 20u, (ushort)3),
             ("039e03a901b85534ff1e92c43c74431f7ce72046060fcf7a95c37e148f78c77255", 0x030405060708090aUL, 2u, 30u, (ushort)4)],
            hops.Select(h => (Convert.ToHexStringLower(h.NodeKey), h.ShortChannelId, h.FeeBaseMsat, h.FeeProportionalMillionths, h.CltvExpiryDelta)));
        // Version 17 marks a pay-to-public-key-hash fallback; versions 0 to 16 are witness
        // versions.
        Assert.Equal(17, invoice.Fallbacks[0].Version);
    }

    /// <summary>
    /// Each row breaks a different rule, in this order: an unknown required feature bit, a wrong
    /// last checksum character, no prefix and separator, mixed case, a signature from which no key
    /// can be recovered, a text too short to hold its signature, the unknown multiplier x, and an
    /// amount finer than a millisatoshi (2500000001p is 250,000,000.1 msat).
    /// </summary>
    [Theory]
    [InlineData("lnbc25m1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5vdhkven9v5sxyetpdeessp5zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zyg3zygs9q4psqqqqqqqqqqqqqqqpqsqq40wa3khl49yue3zsgm26jrepqr2eghqlx86rttutve3ugd05em86nsefzh4pfurpd9ek9w2vp95zxqnfe2u7ckudyahsa52q66tgzcp6t2dyk")]
    [InlineData("lnbc2500u1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpquwpc4curk03c9wlrswe78q4eyqc7d8d0xqzpuyk0sg5g70me25alkluzd2x62aysf2pyy8edtjeevuv4p2d5p76r4zkmneet7uvyakky2zr4cusd45tftc9c5fh0nnqpnl2jfll544esqchsrnt")]
    [InlineData("pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpquwpc4curk03c9wlrswe78q4eyqc7d8d0xqzpuyk0sg5g70me25alkluzd2x62aysf2pyy8edtjeevuv4p2d5p76r4zkmneet7uvyakky2zr4cusd45tftc9c5fh0nnqpnl2jfll544esqchsrny")]
    [InlineData("LNBC2500u1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpquwpc4curk03c9wlrswe78q4eyqc7d8d0xqzpuyk0sg5g70me25alkluzd2x62aysf2pyy8edtjeevuv4p2d5p76r4zkmneet7uvyakky2zr4cusd45tftc9c5fh0nnqpnl2jfll544esqchsrny")]
    [InlineData("lnbc2500u1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5xysxxatsyp3k7enxv4jsxqzpuaxtrnwngzn3kdzw5hydlzf03qdgm2hdq27cqv3agm2awhz5se903vruatfhq77w3ls4evs3ch9zw97j25emudupq63nyw24cg27h2rspk28uwq")]
    [InlineData("lnbc1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpl2pkx2ctnv5sxxmmwwd5kgetjypeh2ursdae8g6na6hlh")]
    [InlineData("lnbc2500x1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5xysxxatsyp3k7enxv4jsxqzpujr6jxr9gq9pv6g46y7d20jfkegkg4gljz2ea2a3m9lmvvr95tq2s0kvu70u3axgelz3kyvtp2ywwt0y8hkx2869zq5dll9nelr83zzqqpgl2zg")]
    [InlineData("lnbc2500000001p1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5xysxxatsyp3k7enxv4jsxqzpu7hqtk93pkf7sw55rdv4k9z2vj050rxdr6za9ekfs3nlt5lr89jqpdmxsmlj9urqumg0h9wzpqecw7th56tdms40p2ny9q4ddvjsedzcplva53s")]
    public void Every_invalid_example_is_refused(string text)
    {
        // A refusal has three parts that callers can rely on together: false, a null invoice and a
        // problem text that is not empty.
        Assert.False(Bolt11Decoder.TryDecode(text, out var invoice, out var problem));
        Assert.Null(invoice);
        Assert.NotEmpty(problem);
    }

    /// <summary>
    /// Only rows 0 and 1 are used: their fields are the ones this draft fills in. An exact match
    /// needs the encoder to write fields in the order of the example and the signature to be the
    /// same on each run for the same key and hash.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Signing_the_examples_drafts_reproduces_them_exactly(int index)
    {
        var text = Valid.ElementAt(index).Data.Item1;
        var original = Bolt11Decoder.Decode(text);
        // The expiry is not copied from the decoded invoice, because 3600 there does not tell
        // whether the field was present. Row 1 carries an expiry of 60 and row 0 carries none, so
        // null must leave the field out; a field too many would change both text and signature.
        var draft = new Bolt11Draft
        {
            Currency = original.Currency,
            AmountMsat = original.AmountMsat,
            Timestamp = original.Timestamp,
            PaymentHash = original.PaymentHash,
            Description = original.Description,
            ExpirySeconds = index == 1 ? 60 : null,
            MinFinalCltvExpiry = null,
        };

        var signed = Bolt11Encoder.Sign(draft, new Key(Convert.FromHexString(PrivateKey)));

        Assert.Equal(text, signed);
    }

    [Fact]
    public void A_signed_regtest_invoice_reads_back_and_expires_on_the_clock()
    {
        var key = new Key();
        // A fixed clock on a whole second, since an invoice stores its timestamp in seconds and a
        // fraction would be lost on the way back.
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
        var draft = new Bolt11Draft
        {
            Currency = "bcrt",
            AmountMsat = 1_500_000,
            Timestamp = clock.GetUtcNow(),
            PaymentHash = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(),
            PaymentSecret = new byte[32],
            Description = "Prize withdrawal",
            ExpirySeconds = 600,
            IncludeNodeKey = true,
        };

        var invoice = Bolt11Decoder.Decode(Bolt11Encoder.Sign(draft, key));

        // The prefix is "ln" followed by the currency, without the amount. The last value says
        // that the key was written into the invoice, not only recovered from its signature.
        Assert.Equal(("lnbcrt", 1_500_000L, "Prize withdrawal", true), (invoice.Prefix, invoice.AmountMsat!.Value, invoice.Description!, invoice.PayeeNodeKeyGiven));
        Assert.Equal(key.PubKey.ToBytes(), invoice.PayeeNodeKey);
        // The expiry moment itself counts as expired: with 600 seconds, 599 is still valid and 600
        // is not.
        Assert.False(invoice.IsExpiredAt(clock.GetUtcNow().AddSeconds(599)));
        Assert.True(invoice.IsExpiredAt(clock.GetUtcNow().AddSeconds(600)));
    }

    [Fact]
    public void A_node_key_that_did_not_sign_is_refused()
    {
        var signer = new Key();
        var text = Bolt11Encoder.Sign(new Bolt11Draft
        {
            Currency = "bcrt", AmountMsat = 1000, Timestamp = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
            PaymentHash = new byte[32], Description = "x", IncludeNodeKey = true,
        }, signer);
        // Invoices are longer than the default Bech32 limit, so the limit is lifted.
        var data = Bech32.Decode(text, int.MaxValue);
        // swap the n field's key for another one, then give the text a fresh checksum
        var other = Bech32.ToFiveBit(new Key().PubKey.ToBytes());
        var values = data.Values.ToArray();
        // 19 is the type value of the n field. A compressed key has 33 bytes, or 264 bits, which
        // take 53 five-bit values; the new key has the same size, so copying it over the old one
        // moves nothing else.
        var nStart = IndexOfField(values, 19);
        other.CopyTo(values, nStart);

        // Encode computes a new checksum, so the text is well formed and only the mismatch between
        // the named key and the old signature is left to cause the refusal.
        Assert.Throws<Bolt11Exception>(() => Bolt11Decoder.Decode(Bech32.Encode(data.Hrp, values)));
    }

    [Fact]
    public void A_repeated_single_field_is_flagged()
    {
        var key = new Key();
        // Decoded to five-bit values so that a field can be put in before the signature.
        var data = Bech32.Decode(Bolt11Encoder.Sign(new Bolt11Draft
        {
            Currency = "bcrt", AmountMsat = 1000, Timestamp = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
            PaymentHash = new byte[32], Description = "x",
        }, key), int.MaxValue);
        // a second p field (another hash) before the signature, signed again
        var unsigned = data.Values[..^104].Concat(new byte[] { 1, 1, 20 }).Concat(Bech32.ToFiveBit(Enumerable.Repeat((byte)7, 32).ToArray())).ToArray();
        // The last 104 values dropped above are the old signature: 65 bytes are 520 bits. The
        // inserted 1, 1, 20 is a field header: type 1, then the length 1 × 32 + 20 = 52, which is
        // what a 32-byte hash takes. The new signature must cover the added field, or the decoder
        // would recover another key.
        var signature = SignValues(data.Hrp, unsigned, key);

        var invoice = Bolt11Decoder.Decode(Bech32.Encode(data.Hrp, [.. unsigned, .. signature]));

        Assert.True(invoice.HasDuplicateFields);
        // The first payment hash wins; the repeated one, filled with sevens, only raises the flag.
        Assert.Equal(new byte[32], invoice.PaymentHash);
    }

    /// <summary>
    /// Returns the index of the first data value of a field, just past its three header values. The
    /// field must be present, since the loop has no other end than finding it.
    /// </summary>
    private static int IndexOfField(byte[] values, byte type)
    {
        // The timestamp takes the first 7 values (35 bits), so fields start here.
        var at = 7;
        // A header is the type and a length in two values, high one first: 1 and 20 give 52, so
        // the step to the next field is 55.
        while (values[at] != type)
            at += 3 + ((values[at + 1] << 5) | values[at + 2]);
        return at + 3;
    }

    /// <summary>
    /// Signs the prefix and the values as the decoder hashes them, then packs the 64-byte signature
    /// and its recovery id into 104 values. It must get the values without any old signature.
    /// </summary>
    private static byte[] SignValues(string hrp, byte[] unsigned, Key key)
    {
        var compact = key.SignCompact(new uint256(Bolt11Decoder.SigningHash(hrp, unsigned)), false);
        return Bech32.ToFiveBit([.. compact.Signature, (byte)compact.RecoveryId]);
    }
}
