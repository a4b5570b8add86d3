/*
 * Feeds damaged, cut and random texts to the invoice, LNURL and Lightning address parsers. A test
 * fails when a Try method throws, or when the invoice decoder's result, invoice and problem text
 * disagree. Mutate and RandomText produce the inputs from one seeded generator.
 */
using Orvane.Lightning.Bolt11;
using Orvane.Lightning.Lnurl;

namespace Orvane.Lightning.Tests;

/// <summary>Mangled and random input is refused with a format error, never another exception.</summary>
public sealed class FuzzTests
{
    private const string Invoice = "lnbc2500u1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5xysxxatsyp3k7enxv4jsxqzpuaztrnwngzn3kdzw5hydlzf03qdgm2hdq27cqv3agm2awhz5se903vruatfhq77w3ls4evs3ch9zw97j25emudupq63nyw24cg27h2rspfj9srp";
    /// <summary>
    /// The 32 Bech32 data characters and the separator 1.
    /// </summary>
    private const string Charset = "qpzry9x8gf2tvdw0s3jn54khce6mua7l1";

    [Fact]
    public void Mangled_invoices_never_throw_anything_but_a_refusal()
    {
        // The fixed seed makes a failing input come back on the next run.
        var random = new Random(1173);
        for (var i = 0; i < 3000; i++)
        {
            var chars = Invoice.ToCharArray();
            var text = (i % 4) switch
            {
                0 => Mutate(chars, random),
                1 => Invoice[..random.Next(Invoice.Length)],
                2 => RandomText(random, random.Next(0, 400)),
                _ => "lnbcrt" + random.Next(0, 5_000) + "1" + RandomText(random, random.Next(100, 600), Charset),
            };

            var decoded = Bolt11Decoder.TryDecode(text, out var invoice, out var problem);
            // Success is allowed, since Mutate may put back the character it replaced.
            Assert.True(decoded == (invoice is not null) && decoded == (problem.Length == 0));
            _ = Lnurl.Lnurl.TryDecode(text, out _);
            _ = LightningAddress.TryParse(text, out _);
        }
    }

    private static string Mutate(char[] chars, Random random)
    {
        var at = random.Next(chars.Length);
        chars[at] = Charset[random.Next(Charset.Length)];
        return new string(chars);
    }

    /// <summary>
    /// Without an alphabet the characters stay below 0x3000, which includes control characters but
    /// no surrogates.
    /// </summary>
    private static string RandomText(Random random, int length, string? alphabet = null) =>
        new(Enumerable.Range(0, length).Select(_ => alphabet is null ? (char)random.Next(0, 0x3000) : alphabet[random.Next(alphabet.Length)]).ToArray());
}
