using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Security;

/// <summary>
/// The payload envelope the app and the server share: OpenSSL's salted <c>enc</c> format
/// ("Salted__", an 8-byte salt, AES-256-CBC with PKCS#7 padding; key and IV by EVP_BytesToKey
/// with MD5 and one iteration) as one line of standard Base64, so <c>openssl enc -aes-256-cbc -md md5 -a -A</c>
/// reads and writes it too. It hides payloads in transit only: the pass phrase ships with the app.
/// </summary>
public static class PayloadEnvelope
{
    private static readonly byte[] Marker = "Salted__"u8.ToArray();
    private const int SaltLength = 8;

    public static string Seal(string text, string passphrase)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentException.ThrowIfNullOrEmpty(passphrase);
        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        var (key, iv) = DeriveKeyAndIv(passphrase, salt);
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String([.. Marker, .. salt, .. cipher]);
    }

    /// <summary>Opens an envelope; false when it is not one, or the pass phrase does not open it.</summary>
    public static bool TryOpen(string envelope, string passphrase, out string text)
    {
        text = "";
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(envelope);
        }
        catch (FormatException)
        {
            return false;
        }

        if (bytes.Length < Marker.Length + SaltLength + 16 || !bytes.AsSpan(0, Marker.Length).SequenceEqual(Marker)
            || (bytes.Length - Marker.Length - SaltLength) % 16 != 0)
            return false;

        var (key, iv) = DeriveKeyAndIv(passphrase, bytes[Marker.Length..(Marker.Length + SaltLength)]);
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var plain = aes.DecryptCbc(bytes.AsSpan(Marker.Length + SaltLength), iv, PaddingMode.PKCS7);
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            return false;
        }
    }

    private static (byte[] Key, byte[] Iv) DeriveKeyAndIv(string passphrase, byte[] salt)
    {
        var password = Encoding.UTF8.GetBytes(passphrase);
        var material = new List<byte>(48);
        var previous = Array.Empty<byte>();
        while (material.Count < 48)
        {
            previous = MD5.HashData([.. previous, .. password, .. salt]);
            material.AddRange(previous);
        }

        return (material.GetRange(0, 32).ToArray(), material.GetRange(32, 16).ToArray());
    }
}
