/*
 * Converts between the amount text inside an invoice prefix and a count of millisatoshis.
 * Bolt11Decoder parses with ParseMsat and Bolt11Encoder writes with Format, so the factors in the
 * two methods must stay in step. Parsing reports bad text as Bolt11Exception, while formatting
 * rejects bad numbers with argument or overflow exceptions.
 */
using System.Globalization;

namespace Orvane.Lightning.Bolt11;

/// <summary>The amount of the human-readable part: decimal bitcoin with an optional m/u/n/p multiplier.</summary>
public static class Bolt11Amount
{
    private const long MsatPerBitcoin = 100_000_000_000;

    /// <summary>Millisatoshis of an amount text ("2500u", "20m", "9678785340p", "" = none).</summary>
    public static long? ParseMsat(string text)
    {
        if (text.Length == 0)
            return null;
        var multiplier = text[^1];
        // A final digit means whole bitcoin and stays in the number; any other last character is
        // split off as the multiplier, so "2500u" leaves "2500".
        var digits = char.IsAsciiDigit(multiplier) ? text : text[..^1];
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
            throw new Bolt11Exception("Amount is not a decimal number with a multiplier");
        if (digits.Length > 1 && digits[0] == '0')
            throw new Bolt11Exception("Amount has a leading zero");
        if (!ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > long.MaxValue)
            throw new Bolt11Exception("Amount too large");
        var amount = (long)value;
        try
        {
            // One p is a tenth of a millisatoshi, so only multiples of ten convert: "9678785340p"
            // becomes 967878534.
            return multiplier switch
            {
                >= '0' and <= '9' => checked(amount * MsatPerBitcoin),
                'm' => checked(amount * 100_000_000),
                'u' => checked(amount * 100_000),
                'n' => checked(amount * 100),
                'p' when amount % 10 == 0 => amount / 10,
                'p' => throw new Bolt11Exception("Sub-millisatoshi amount"),
                _ => throw new Bolt11Exception("Unknown amount multiplier"),
            };
        }
        catch (OverflowException)
        {
            throw new Bolt11Exception("Amount too large");
        }
    }

    /// <summary>The shortest text for an amount: the largest multiplier that keeps it whole.</summary>
    public static string Format(long msat)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(msat);
        var c = CultureInfo.InvariantCulture;
        // Units are tried from the largest down, so the first exact division wins: 250000000 fails
        // the first two tests and becomes "2500u".
        if (msat % MsatPerBitcoin == 0)
            return (msat / MsatPerBitcoin).ToString(c);
        if (msat % 100_000_000 == 0)
            return (msat / 100_000_000).ToString(c) + "m";
        if (msat % 100_000 == 0)
            return (msat / 100_000).ToString(c) + "u";
        if (msat % 100 == 0)
            return (msat / 100).ToString(c) + "n";
        // Ten p make one millisatoshi; an amount too large to multiply throws OverflowException.
        return checked(msat * 10).ToString(c) + "p";
    }
}
