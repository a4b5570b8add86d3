using System.Security.Cryptography;
using System.Text;

namespace Orvane.Wire;

/// <summary>
/// The payload envelope the app and the server share: OpenSSL's salted <c>enc</c> format
/// ("Salted__", an 8-byte salt, AES-256-CBC with PKCS#7 padding; key and IV by EVP_BytesToKey
/// with MD5 and one iteration) as one line of standard Base64, so <c>openssl enc -aes-256-cbc -md md5 -a -A</c>
/// reads and writes it too. It hides payloads in transit only: the pass phrase ships with the app.
/// </summary>
public static class PayloadEnvelope
{
    public const int SaltLength = 8;
    public const int KeyLength = 32;
    public const int IvLength = 16;
    public const int BlockLength = 16;

    private static readonly byte[] Marker = "Salted__"u8.ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private static int HeaderLength => Marker.Length + SaltLength;

    /// <summary>Seals a non-empty text under a fresh salt of non-zero bytes.</summary>
    public static string Seal(string text, string passphrase)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentNullException.ThrowIfNull(passphrase);
        var salt = NewSalt();
        var (key, iv) = DeriveKeyAndIv(passphrase, salt);
        var cipher = Encrypt(Encoding.UTF8.GetBytes(text), key, iv);
        return Convert.ToBase64String([.. Marker, .. salt, .. cipher]);
    }

    /// <summary>
    /// Opens an envelope; throws <see cref="FormatException"/> when it is not Base64 and
    /// <see cref="CryptographicException"/> when it is not an envelope this pass phrase opens.
    /// With <paramref name="requireMarker"/> false the marker bytes are not compared.
    /// </summary>
    public static string Open(string envelope, string passphrase, bool requireMarker)
    {
        var bytes = Convert.FromBase64String(envelope);
        if (bytes.Length < HeaderLength + BlockLength)
            throw new CryptographicException("The envelope is shorter than its header and one block.");
        if (requireMarker && !bytes.AsSpan(0, Marker.Length).SequenceEqual(Marker))
            throw new CryptographicException("The envelope does not start with its marker.");
        var (key, iv) = DeriveKeyAndIv(passphrase, bytes[Marker.Length..HeaderLength]);
        return DecryptText(bytes[HeaderLength..], key, iv);
    }

    /// <summary>Opens an envelope that carries its marker; false when it is not one, or the pass phrase does not open it.</summary>
    public static bool TryOpen(string envelope, string passphrase, out string text)
    {
        try
        {
            text = Open(envelope, passphrase, requireMarker: true);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>EVP_BytesToKey with MD5, one iteration: D_i = MD5(D_{i-1} ‖ pass phrase ‖ salt), 48 bytes.</summary>
    public static (byte[] Key, byte[] Iv) DeriveKeyAndIv(string passphrase, byte[] salt)
    {
        var password = Encoding.UTF8.GetBytes(passphrase);
        var buffer = new byte[KeyLength + IvLength];
        var filled = 0;
        var previous = Array.Empty<byte>();
        while (filled < buffer.Length)
        {
            previous = MD5.HashData([.. previous, .. password, .. salt]);
            var take = Math.Min(previous.Length, buffer.Length - filled);
            Array.Copy(previous, 0, buffer, filled, take);
            filled += take;
        }

        return (buffer[..KeyLength], buffer[KeyLength..]);
    }

    public static byte[] Encrypt(byte[] plain, byte[] key, byte[] iv)
    {
        using var aes = NewAes(key);
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts to UTF-8 text; a leading byte-order mark is dropped, as a stream reader would; bytes that are not UTF-8 throw.</summary>
    public static string DecryptText(byte[] cipher, byte[] key, byte[] iv)
    {
        if (cipher.Length == 0 || cipher.Length % BlockLength != 0)
            throw new CryptographicException("The cipher text is not a whole number of blocks.");
        using var aes = NewAes(key);
        var plain = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7).AsSpan();
        if (plain.StartsWith(Encoding.UTF8.Preamble))
            plain = plain[Encoding.UTF8.Preamble.Length..];
        try
        {
            return StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            throw new CryptographicException("The envelope does not hold UTF-8 text.", e);
        }
    }

    private static Aes NewAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.KeySize = KeyLength * 8;
        aes.Key = key;
        return aes;
    }

    private static byte[] NewSalt()
    {
        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        for (var i = 0; i < salt.Length; i++)
        {
            // every salt byte is non-zero: redraw zeros
            while (salt[i] == 0)
                salt[i] = (byte)RandomNumberGenerator.GetInt32(1, 256);
        }

        return salt;
    }
}
