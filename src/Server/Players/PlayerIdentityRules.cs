namespace Orvane.Server.Players;

/// <summary>
/// What the server accepts as a player's public name and Nostr public key, whatever the app has
/// checked: the app's checks are for the player's comfort, these are the rules. Uniqueness of a
/// name is the renaming store's query, not a rule here.
/// </summary>
public static class PlayerIdentityRules
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 20;

    private const string Bech32Charset = "qpzry9x8gf2tvdw0s3jn54khce6mua7l";

    /// <summary>Why <paramref name="name"/> is refused, or null when it is acceptable: a-z and 0-9 only, 3 to 20 characters.</summary>
    public static string? NameError(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "The name is empty";
        if (name.Length is < MinNameLength or > MaxNameLength)
            return $"The name must have {MinNameLength} to {MaxNameLength} characters";
        foreach (var c in name)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9')))
                return "The name may hold only the letters a-z and the digits 0-9";
        }

        return null;
    }

    /// <summary>
    /// Whether <paramref name="key"/> is a Nostr public key: the bech32 text "npub1…" of 32 bytes
    /// with a valid checksum (one case throughout).
    /// </summary>
    public static bool IsNpub(string? key)
    {
        if (key is null || key.Length != 63)
            return false;
        if (key.Any(char.IsUpper) && key.Any(char.IsLower))
            return false;
        var text = key.ToLowerInvariant();
        if (!text.StartsWith("npub1", StringComparison.Ordinal))
            return false;

        var values = new int[text.Length - 5];
        for (var i = 0; i < values.Length; i++)
        {
            var value = Bech32Charset.IndexOf(text[5 + i], StringComparison.Ordinal);
            if (value < 0)
                return false;
            values[i] = value;
        }

        if (Polymod([.. ExpandHrp("npub"), .. values]) != 1)
            return false;

        // 52 groups of 5 bits carry the 32 bytes; the 4 bits left over must be zero
        return (values[51] & 0b1111) == 0;
    }

    private static int[] ExpandHrp(string hrp) => [.. hrp.Select(c => c >> 5), 0, .. hrp.Select(c => c & 31)];

    private static int Polymod(int[] values)
    {
        int[] generator = [0x3b6a57b2, 0x26508e6d, 0x1ea119fa, 0x3d4233dd, 0x2a1462b3];
        var checksum = 1;
        foreach (var value in values)
        {
            var top = checksum >> 25;
            checksum = ((checksum & 0x1ffffff) << 5) ^ value;
            for (var i = 0; i < 5; i++)
            {
                if (((top >> i) & 1) != 0)
                    checksum ^= generator[i];
            }
        }

        return checksum;
    }
}
