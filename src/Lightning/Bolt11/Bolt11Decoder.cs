/*
 * Turns invoice text into a Bolt11Invoice, and no invoice is returned before its signature step
 * has passed. Decode lets Bech32 split the text into a prefix and 5-bit values, then walks those
 * values once: timestamp, tagged fields, signature. The small Read methods each interpret one
 * field's values, and CheckSignature supplies the payee key. SigningHash is shared with
 * Bolt11Encoder, so a change to it affects writing and reading alike. Malformed text surfaces as a
 * FormatException subtype, which is what TryDecode relies on.
 */
using System.Security.Cryptography;
using System.Text;
using NBitcoin;
using NBitcoin.Crypto;

namespace Orvane.Lightning.Bolt11;

/// <summary>
/// Reads BOLT 11 invoices as the BOLT 11 document tells a reader to: bech32 without the length
/// limit, the currency prefix (longest first), the amount and its multiplier, the timestamp, the
/// tagged fields (skipping unknown ones and known ones of the wrong length), the feature bits
/// (an unknown even bit fails), and the signature, checked against <c>n</c> when given and
/// otherwise by recovering the payee key.
/// </summary>
public static class Bolt11Decoder
{
    /// <summary>Currencies understood, longest first so "lnbcrt" is not read as "lnbc" + "rt".</summary>
    public static readonly IReadOnlyList<string> Currencies = ["bcrt", "tbs", "bc", "tb"];

    /// <summary>
    /// Seven 5-bit values make the 35-bit timestamp, in seconds since the Unix epoch.
    /// </summary>
    private const int TimestampValues = 7;
    /// <summary>
    /// 104 values are 520 bits, exactly 65 bytes: a 64-byte signature and one recovery id byte.
    /// </summary>
    private const int SignatureValues = 104;
    /// <summary>
    /// ReadFeatures refuses a set even bit that is not listed here, so adding an even bit lets
    /// invoices that require it decode.
    /// </summary>
    private static readonly HashSet<int> KnownFeatureBits = [8, 9, 14, 15, 16, 17, 48, 49];

    /// <summary>
    /// Catches FormatException because both Bech32Exception and Bolt11Exception derive from it; a
    /// null text still throws ArgumentNullException.
    /// </summary>
    public static bool TryDecode(string text, out Bolt11Invoice? invoice, out string problem)
    {
        try
        {
            invoice = Decode(text);
            problem = "";
            return true;
        }
        catch (FormatException e)
        {
            invoice = null;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Decodes and checks an invoice; throws <see cref="Bolt11Exception"/> or <see cref="Bech32Exception"/>.</summary>
    public static Bolt11Invoice Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bech = Bech32.Decode(text, int.MaxValue);
        if (!bech.Hrp.StartsWith("ln", StringComparison.Ordinal))
            throw new Bolt11Exception("Not a Lightning invoice prefix");
        var afterLn = bech.Hrp[2..];
        // The currency must be followed by a digit or the end, so "lnbc2500u" gives "bc" with
        // "2500u" left as the amount, and unknown letters after a currency are refused.
        var currency = Currencies.FirstOrDefault(c => afterLn.StartsWith(c, StringComparison.Ordinal)
            && (afterLn.Length == c.Length || char.IsAsciiDigit(afterLn[c.Length])))
            ?? throw new Bolt11Exception("Unknown currency prefix");
        var amountMsat = Bolt11Amount.ParseMsat(afterLn[currency.Length..]);

        var values = bech.Values;
        // This check keeps the timestamp and signature slices below within bounds.
        if (values.Length < TimestampValues + SignatureValues)
            throw new Bolt11Exception("Too short");
        // Everything before the signature, timestamp included; the same span is parsed here and
        // hashed later.
        var signed = values.AsSpan(0, values.Length - SignatureValues);
        var timestamp = (long)ReadNumber(signed[..TimestampValues]);

        byte[]? paymentHash = null, paymentSecret = null, descriptionHash = null, nodeKey = null;
        string? description = null;
        long? expiry = null, minFinalCltv = null;
        HashSet<int>? features = null;
        var fallbacks = new List<Bolt11Fallback>();
        var routes = new List<IReadOnlyList<Bolt11RouteHop>>();
        var seen = new Dictionary<char, int>();
        var duplicate = false;

        var at = TimestampValues;
        while (at < signed.Length)
        {
            // Each field starts with three values: its type and a two-value length.
            if (at + 3 > signed.Length)
                throw new Bolt11Exception("Truncated tagged field");
            var type = signed[at];
            // The length counts 5-bit values, not bytes, and tops out at 1023: header values 1 and
            // 20 give 32 + 20 = 52.
            var length = (signed[at + 1] << 5) | signed[at + 2];
            at += 3;
            if (at + length > signed.Length)
                throw new Bolt11Exception("Tagged field runs past the signature");
            var data = signed.Slice(at, length);
            // Moving past the data before the switch is what lets an unmatched type or length be
            // skipped without losing the position.
            at += length;

            // Stays null for fallbacks, routes and skipped fields, which therefore never count as
            // duplicates.
            char? once = null;
            switch (type)
            {
                // 52 values are 260 bits: 32 bytes and 4 spare bits, which the lenient regroup
                // drops. The ??= keeps the first occurrence, and later ones are counted but not
                // read.
                case 1 when length == 52:
                    once = 'p';
                    paymentHash ??= Bech32.FromFiveBit(data, strict: false);
                    break;
                case 16 when length == 52:
                    once = 's';
                    paymentSecret ??= Bech32.FromFiveBit(data, strict: false);
                    break;
                case 23 when length == 52:
                    once = 'h';
                    descriptionHash ??= Bech32.FromFiveBit(data, strict: false);
                    break;
                // A compressed public key is 33 bytes, or 264 bits, hence 53 values with one spare
                // bit.
                case 19 when length == 53:
                    once = 'n';
                    nodeKey ??= Bech32.FromFiveBit(data, strict: false);
                    break;
                case 13:
                    once = 'd';
                    description ??= ReadText(data);
                    break;
                case 6:
                    once = 'x';
                    expiry ??= ReadBoundedNumber(data, "Expiry");
                    break;
                case 24:
                    once = 'c';
                    minFinalCltv ??= ReadBoundedNumber(data, "Final CLTV expiry");
                    break;
                case 5:
                    once = '9';
                    features ??= ReadFeatures(data);
                    break;
                // The first value is the version and the rest the program; versions above 18 are
                // skipped rather than refused.
                case 9 when length > 0 && data[0] <= 18:
                    fallbacks.Add(new Bolt11Fallback(data[0], Bech32.FromFiveBit(data[1..], strict: false)));
                    break;
                case 3:
                    routes.Add(ReadRoute(Bech32.FromFiveBit(data, strict: false)));
                    break;
            }

            if (once is { } tag)
            {
                seen[tag] = seen.GetValueOrDefault(tag) + 1;
                duplicate |= seen[tag] > 1;
            }
        }

        if (paymentHash is null)
            throw new Bolt11Exception("No payment hash");

        var signature = Bech32.FromFiveBit(values.AsSpan(values.Length - SignatureValues), strict: false);
        var recoveryId = signature[64];
        if (recoveryId > 3)
            throw new Bolt11Exception("Invalid recovery id");
        // The prefix was lower-cased by Bech32.Decode, so an upper-case invoice hashes the same as
        // its lower-case form.
        var hash = SigningHash(bech.Hrp, signed);
        var payee = CheckSignature(hash, signature.AsSpan(0, 64), recoveryId, nodeKey);

        return new Bolt11Invoice
        {
            Currency = currency,
            AmountMsat = amountMsat,
            Timestamp = DateTimeOffset.FromUnixTimeSeconds(timestamp),
            PaymentHash = paymentHash,
            PaymentSecret = paymentSecret,
            Description = description,
            DescriptionHash = descriptionHash,
            ExpirySeconds = expiry ?? Bolt11Invoice.DefaultExpirySeconds,
            MinFinalCltvExpiry = minFinalCltv ?? Bolt11Invoice.DefaultMinFinalCltvExpiry,
            PayeeNodeKey = payee,
            PayeeNodeKeyGiven = nodeKey is not null,
            Features = features ?? [],
            Fallbacks = fallbacks,
            Routes = routes,
            HasDuplicateFields = duplicate,
        };
    }

    /// <summary>SHA-256 of the human-readable part (UTF-8) and the data before the signature, padded to whole bytes.</summary>
    internal static byte[] SigningHash(string hrp, ReadOnlySpan<byte> signedValues)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(hrp));
        // The lenient regroup emits only whole bytes, so without the padding the last few signed
        // bits would be missing from the hash.
        bytes.AddRange(Bech32.FromFiveBit(PadToByte(signedValues), strict: false));
        return SHA256.HashData([.. bytes]);
    }

    private static byte[] PadToByte(ReadOnlySpan<byte> values)
    {
        // 0 bits appended up to the next byte boundary: enough zero values for the lenient regroup to keep them
        var bits = values.Length * 5;
        // Rounds the missing bits up to whole 5-bit values. For 7 values, 35 bits lack 5, so one
        // zero value is added; for 5 values, 25 bits lack 7, so two are added and the 3 surplus
        // bits are dropped. The surplus stays below 5 bits, so no extra byte appears.
        var padValues = (8 - bits % 8) % 8 == 0 ? 0 : ((8 - bits % 8) + 4) / 5;
        var padded = new byte[values.Length + padValues];
        values.CopyTo(padded);
        return padded;
    }

    /// <summary>
    /// Returns the payee key by one of two routes: a given key must verify the signature and is
    /// returned as is, with the recovery id unused; otherwise the key is computed from the
    /// signature and hash.
    /// </summary>
    private static byte[] CheckSignature(byte[] hash, ReadOnlySpan<byte> rs, int recoveryId, byte[]? nodeKey)
    {
        var message = new uint256(hash);
        if (nodeKey is not null)
        {
            if (!PubKey.TryCreatePubKey(nodeKey, out var given) || !ECDSASignature.TryParseFromCompact(rs, out var ecdsa) || !given.Verify(message, ecdsa))
                throw new Bolt11Exception("Signature does not match the payee key");
            return nodeKey;
        }

        // Library exceptions are translated so that TryDecode can report them as a problem text.
        try
        {
            return PubKey.RecoverCompact(message, new CompactSignature(recoveryId, rs.ToArray())).ToBytes();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            throw new Bolt11Exception("Signature is not recoverable");
        }
    }

    /// <summary>
    /// Reads base-32 digits, most significant first: 3, 16, 16 gives 3072 + 512 + 16 = 3600.
    /// Callers pass at most 12 values, which fit the 64-bit result.
    /// </summary>
    private static ulong ReadNumber(ReadOnlySpan<byte> values)
    {
        ulong n = 0;
        foreach (var v in values)
            n = (n << 5) | v;
        return n;
    }

    private static long ReadBoundedNumber(ReadOnlySpan<byte> values, string what)
    {
        // 12 values are 60 bits: anything longer cannot be a sensible number of seconds or blocks
        var digits = values;
        // Leading zeros do not count towards the limit, and an empty or all-zero field reads as 0.
        while (digits.Length > 0 && digits[0] == 0)
            digits = digits[1..];
        if (digits.Length > 12)
            throw new Bolt11Exception(what + " too large");
        return (long)ReadNumber(digits);
    }

    private static string ReadText(ReadOnlySpan<byte> values)
    {
        // Invalid bytes raise DecoderFallbackException, which is not a FormatException, so it is
        // converted for TryDecode.
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bech32.FromFiveBit(values, strict: false));
        }
        catch (DecoderFallbackException)
        {
            throw new Bolt11Exception("Description is not UTF-8");
        }
    }

    private static HashSet<int> ReadFeatures(ReadOnlySpan<byte> values)
    {
        var bits = new HashSet<int>();
        for (var i = 0; i < values.Length * 5; i++)
        {
            // Bits count from the end of the field: bit 14 is in the third value from the last (14
            // / 5 = 2), at position 4.
            if (((values[values.Length - 1 - i / 5] >> (i % 5)) & 1) == 0)
                continue;
            // Unknown odd bits are optional and are kept in the result.
            if (i % 2 == 0 && !KnownFeatureBits.Contains(i))
                throw new Bolt11Exception($"Unknown required feature {i}");
            bits.Add(i);
        }

        return bits;
    }

    private static List<Bolt11RouteHop> ReadRoute(byte[] bytes)
    {
        // A hop is 51 bytes, with fields at offsets 0, 33, 41, 45 and 49; the slices below depend
        // on this layout, all big-endian.
        const int hopLength = 33 + 8 + 4 + 4 + 2;
        if (bytes.Length == 0 || bytes.Length % hopLength != 0)
            throw new Bolt11Exception("Route field has a partial hop");
        var hops = new List<Bolt11RouteHop>();
        for (var i = 0; i < bytes.Length; i += hopLength)
        {
            var hop = bytes.AsSpan(i, hopLength);
            hops.Add(new Bolt11RouteHop(
                hop[..33].ToArray(),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(hop[33..]),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hop[41..]),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hop[45..]),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(hop[49..])));
        }

        return hops;
    }
}
