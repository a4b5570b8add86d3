namespace Orvane.Wire;

/// <summary>Base64 with the URL-safe alphabet ("-" and "_") and no padding, as in compact JWTs.</summary>
public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Decodes unpadded text; a length no Base64 text can have is a <see cref="FormatException"/>.</summary>
    public static byte[] Decode(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = (s.Length % 4) switch { 2 => s + "==", 3 => s + "=", 0 => s, _ => throw new FormatException("bad base64url length") };
        return Convert.FromBase64String(s);
    }
}
