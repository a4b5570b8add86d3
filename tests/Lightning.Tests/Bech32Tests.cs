/*
 * Exercises the Bech32 class in both directions: text to prefix and five-bit values, and five-bit
 * values to bytes. Decode strips and checks the checksum, while FromFiveBit and ToFiveBit only
 * regroup bits, so the tests can tell a bad checksum from bad padding.
 */
namespace Orvane.Lightning.Tests;

/// <summary>The test vectors of BIP-173 itself.</summary>
public sealed class Bech32Tests
{
    [Theory]
    [InlineData("A12UEL5L", "a", 0)]
    [InlineData("a12uel5l", "a", 0)]
    [InlineData("an83characterlonghumanreadablepartthatcontainsthenumber1andtheexcludedcharactersbio1tt5tgs", "an83characterlonghumanreadablepartthatcontainsthenumber1andtheexcludedcharactersbio", 0)]
    [InlineData("abcdef1qpzry9x8gf2tvdw0s3jn54khce6mua7lmqqqxw", "abcdef", 32)]
    [InlineData("11qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqc8247j", "1", 82)]
    [InlineData("split1checkupstagehandshakeupstreamerranterredcaperred2y9e3w", "split", 48)]
    [InlineData("?1ezyfcl", "?", 0)]
    public void Valid_strings_decode_and_encode_back(string text, string hrp, int values)
    {
        var data = Bech32.Decode(text);

        Assert.Equal((hrp, values), (data.Hrp, data.Values.Length));
        // Encode writes lower case, so an upper-case input comes back lowered rather than
        // identical.
        Assert.Equal(text.ToLowerInvariant(), Bech32.Encode(data.Hrp, data.Values));
    }

    [Theory]
    [InlineData("\u00201nwldj5")]
    [InlineData("\u007F1axkwrx")]
    [InlineData("\u00801eym55h")]
    [InlineData("an84characterslonghumanreadablepartthatcontainsthenumber1andtheexcludedcharactersbio1569pvx")]
    [InlineData("pzry9x0s0muk")]
    [InlineData("1pzry9x0s0muk")]
    [InlineData("x1b4n0q5v")]
    [InlineData("li1dgmt3")]
    [InlineData("de1lg7wt\u00FF")]
    [InlineData("A1G7SGD8")]
    [InlineData("10a06t8")]
    [InlineData("1qzzfhee")]
    [InlineData("tb1qrp33g0q5c5txsp9arysrx4k6zdkfs4nce4xj0gdcccefvpysxf3q0sL5k7")]
    [InlineData("bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t5")]
    public void Invalid_strings_are_refused(string text) =>
        Assert.Throws<Bech32Exception>(() => Bech32.Decode(text));

    [Fact]
    public void Without_the_length_limit_a_long_text_decodes()
    {
        var values = new byte[500];
        var text = Bech32.Encode("lnbcrt", values);

        // The text has 513 characters: 6 of prefix, the separator, 500 values and 6 of checksum.
        // That is over the default limit, which callers lift by passing their own.
        Assert.Throws<Bech32Exception>(() => Bech32.Decode(text));
        Assert.Equal(500, Bech32.Decode(text, int.MaxValue).Values.Length);
    }

    [Theory]
    // witness programs of the BIP-173 segwit vectors: padding of more than 4 bits, or non-zero padding
    [InlineData("bc1zw508d6qejxtdg4y5r3zarvaryvqyzf3du")]
    [InlineData("tb1qrp33g0q5c5txsp9arysrx4k6zdkfs4nce4xj0gdcccefvpysxf3pjxtptv")]
    public void Strict_regrouping_refuses_bad_padding(string address)
    {
        // This decode must succeed, so that the refusal below comes from the regrouping and not
        // from the checksum.
        var data = Bech32.Decode(address);

        // The first value is the witness version, not part of the packed bytes, so it is skipped.
        Assert.Throws<Bech32Exception>(() => Bech32.FromFiveBit(data.Values.AsSpan(1)));
    }

    [Fact]
    public void Regrouping_round_trips_bytes()
    {
        byte[] bytes = [0x75, 0x1e, 0x76, 0xe8, 0x19, 0x91, 0x96, 0xd4, 0x54, 0x94, 0x1c, 0x45, 0xd1, 0xb3, 0xa3, 0x23, 0xf1, 0x43, 0x3b, 0xd6];
        var data = Bech32.Decode("BC1QW508D6QEJXTDG4Y5R3ZARVARY0C5XW7KV8F3T4");

        // 20 bytes are 160 bits, exactly 32 five-bit values, so no padding is involved in either
        // direction.
        Assert.Equal(bytes, Bech32.FromFiveBit(data.Values.AsSpan(1)));
        Assert.Equal(data.Values[1..], Bech32.ToFiveBit(bytes));
    }
}
