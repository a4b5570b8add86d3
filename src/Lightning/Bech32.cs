using System.Text;
using NBitcoin.DataEncoders;

namespace Orvane.Lightning;

/// <summary>
/// Bech32 texts (checksum constant 1; bech32m is refused): a human-readable part, the separator
/// "1" and 5-bit values with a six-character checksum, all lower case or all upper case. The
/// checksum itself is NBitcoin's; the form checks around it are ours, so every failure is a
/// <see cref="Bech32Exception"/> with a reason.
/// </summary>
public static class Bech32
{
    /// <summary>The length limit of plain bech32; invoices and LNURLs carry no limit.</summary>
    public const int StandardMaxLength = 90;

    private const int ChecksumLength = 6;

    /// <summary>Decodes <paramref name="text"/>; the human-readable part comes back lower case.</summary>
    public static Bech32Data Decode(string text, int maxLength = StandardMaxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > maxLength)
            throw new Bech32Exception($"Longer than {maxLength} characters");
        bool lower = false, upper = false;
        foreach (var c in text)
        {
            if (c is < (char)33 or > (char)126)
                throw new Bech32Exception("Character out of range");
            lower |= c is >= 'a' and <= 'z';
            upper |= c is >= 'A' and <= 'Z';
        }

        if (lower && upper)
            throw new Bech32Exception("Mixed case");
        var normal = text.ToLowerInvariant();
        var separator = normal.LastIndexOf('1');
        if (separator < 0)
            throw new Bech32Exception("No separator");
        if (separator == 0)
            throw new Bech32Exception("Empty human-readable part");
        if (normal.Length - separator - 1 < ChecksumLength)
            throw new Bech32Exception("Checksum too short");

        var hrp = normal[..separator];
        byte[] values;
        Bech32EncodingType type;
        try
        {
            values = Encoder(hrp).DecodeDataRaw(normal, out type);
        }
        catch (FormatException e)
        {
            throw new Bech32Exception(e.Message.Contains("at ", StringComparison.Ordinal) ? "Invalid checksum" : "Invalid data character");
        }

        if (type != Bech32EncodingType.BECH32)
            throw new Bech32Exception("Not bech32 (bech32m checksum)");
        return new Bech32Data(hrp, values);
    }

    /// <summary>Encodes 5-bit values under a human-readable part, in lower case.</summary>
    public static string Encode(string hrp, ReadOnlySpan<byte> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(hrp);
        if (hrp.Any(c => c is < (char)33 or > (char)126 || c is >= 'A' and <= 'Z'))
            throw new ArgumentException("The human-readable part must be lower-case visible ASCII", nameof(hrp));
        foreach (var v in values)
        {
            if (v > 31)
                throw new ArgumentException("Values are 5-bit", nameof(values));
        }

        return Encoder(hrp).EncodeData(values, Bech32EncodingType.BECH32);
    }

    /// <summary>Regroups bytes into 5-bit values, padding the last group with zeros.</summary>
    public static byte[] ToFiveBit(ReadOnlySpan<byte> bytes) => Regroup(bytes, 8, 5, pad: true)!;

    /// <summary>
    /// Regroups 5-bit values into bytes. Strict: the leftover bits must be fewer than 5 and zero
    /// (as for addresses and LNURLs); lenient drops whatever is left (as for invoice fields).
    /// </summary>
    public static byte[] FromFiveBit(ReadOnlySpan<byte> values, bool strict = true) =>
        Regroup(values, 5, 8, pad: false, strict)
        ?? throw new Bech32Exception("Invalid padding");

    private static Bech32Encoder Encoder(string hrp) =>
        new(Encoding.ASCII.GetBytes(hrp)) { StrictLength = false, SquashBytes = false };

    private static byte[]? Regroup(ReadOnlySpan<byte> data, int fromBits, int toBits, bool pad, bool strict = true)
    {
        var acc = 0;
        var bits = 0;
        var maxValue = (1 << toBits) - 1;
        var result = new List<byte>(data.Length * fromBits / toBits + 1);
        foreach (var value in data)
        {
            if (value >> fromBits != 0)
                return null;
            acc = ((acc << fromBits) | value) & 0xFFFFF;
            bits += fromBits;
            while (bits >= toBits)
            {
                bits -= toBits;
                result.Add((byte)((acc >> bits) & maxValue));
            }
        }

        if (pad)
        {
            if (bits > 0)
                result.Add((byte)((acc << (toBits - bits)) & maxValue));
        }
        else if (strict && (bits >= fromBits || ((acc << (toBits - bits)) & maxValue) != 0))
        {
            return null;
        }

        return [.. result];
    }
}
