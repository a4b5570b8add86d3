/*
 * Builds the signed text of an invoice from a Bolt11Draft and the payee's private key. Sign
 * validates the draft, collects timestamp and fields as 5-bit values, hashes them with the prefix
 * through Bolt11Decoder.SigningHash, then appends the signature and hands everything to
 * Bech32.Encode. Fields must all be added before hashing, since the signature covers them.
 */
using System.Text;
using NBitcoin;

namespace Orvane.Lightning.Bolt11;

/// <summary>Writes and signs BOLT 11 invoices: fields in the order p, s, d/h, x, c, n; shortest amount and lengths.</summary>
public static class Bolt11Encoder
{
    public static string Sign(Bolt11Draft draft, Key nodeKey)
    {
        ArgumentNullException.ThrowIfNull(draft);
        ArgumentNullException.ThrowIfNull(nodeKey);
        if (!Bolt11Decoder.Currencies.Contains(draft.Currency))
            throw new ArgumentException("Unknown currency", nameof(draft));
        if (draft.PaymentHash.Length != 32 || draft.PaymentSecret is { Length: not 32 } || draft.DescriptionHash is { Length: not 32 })
            throw new ArgumentException("Hashes and secrets are 32 bytes", nameof(draft));
        // Equal null states mean both or neither were given; an empty description counts as given.
        if ((draft.Description is null) == (draft.DescriptionHash is null))
            throw new ArgumentException("Give a description or its hash, not both", nameof(draft));
        var seconds = draft.Timestamp.ToUnixTimeSeconds();
        if (seconds is < 0 or >= 1L << 35)
            throw new ArgumentOutOfRangeException(nameof(draft), "Timestamp outside 35 bits");

        // A null amount leaves only the currency in the prefix; zero or a negative one makes
        // Format throw.
        var hrp = "ln" + draft.Currency + (draft.AmountMsat is { } msat ? Bolt11Amount.Format(msat) : "");
        var values = new List<byte>();
        // Shifts 30 down to 0 write exactly seven values, the fixed width the decoder reads.
        for (var shift = 30; shift >= 0; shift -= 5)
            values.Add((byte)((seconds >> shift) & 31));

        AddField(values, 1, Bech32.ToFiveBit(draft.PaymentHash));
        if (draft.PaymentSecret is not null)
            AddField(values, 16, Bech32.ToFiveBit(draft.PaymentSecret));
        if (draft.Description is not null)
            AddField(values, 13, Bech32.ToFiveBit(Encoding.UTF8.GetBytes(draft.Description)));
        else
            AddField(values, 23, Bech32.ToFiveBit(draft.DescriptionHash!));
        if (draft.ExpirySeconds is { } expiry)
            AddField(values, 6, NumberValues(expiry));
        if (draft.MinFinalCltvExpiry is { } cltv)
            AddField(values, 24, NumberValues(cltv));
        if (draft.IncludeNodeKey)
            AddField(values, 19, Bech32.ToFiveBit(nodeKey.PubKey.Compress().ToBytes()));

        var hash = Bolt11Decoder.SigningHash(hrp, values.ToArray());
        var compact = nodeKey.SignCompact(new uint256(hash), forceLowR: false);
        var signature = new byte[65];
        compact.Signature.CopyTo(signature, 0);
        // The recovery id goes last, as byte 64; the 65 bytes regroup into exactly 104 values
        // without padding.
        signature[64] = (byte)compact.RecoveryId;
        values.AddRange(Bech32.ToFiveBit(signature));
        return Bech32.Encode(hrp, values.ToArray());
    }

    private static void AddField(List<byte> values, byte type, byte[] data)
    {
        // The length has two 5-bit values, so 1023 is the most it can state; a description
        // therefore holds at most 639 UTF-8 bytes.
        if (data.Length >= 1 << 10)
            throw new ArgumentException("Field too long for BOLT 11");
        values.Add(type);
        values.Add((byte)(data.Length >> 5));
        values.Add((byte)(data.Length & 31));
        values.AddRange(data);
    }

    private static byte[] NumberValues(long number)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        var digits = new List<byte>();
        // The loop body runs once even for 0, giving a single zero value; 3600 becomes 3, 16, 16,
        // without leading zeros.
        do
        {
            digits.Insert(0, (byte)(number & 31));
            number >>= 5;
        }
        while (number > 0);
        return [.. digits];
    }
}
