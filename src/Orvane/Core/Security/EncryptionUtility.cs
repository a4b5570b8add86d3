using System.Security.Cryptography;
using System.Text;

namespace Orvane.Core.Security;

/// <summary>
/// The payload envelope shared with the servers: OpenSSL's salted <c>enc</c> format
/// ("Salted__", an 8-byte salt, AES-256-CBC cipher text; key and IV by EVP_BytesToKey with MD5
/// and one iteration), as one line of standard Base64. It obscures payloads in transit; it is
/// not a secret between the app and its players, since the pass phrase ships with the app.
/// </summary>
public static class EncryptionUtility
{
    private static readonly byte[] SaltMarker = "Salted__"u8.ToArray();
    private const int SaltLength = 8;
    private const int KeyLength = 32;
    private const int IvLength = 16;
    private const int BlockLength = 16;

    /// <summary>Seals <paramref name="text"/>; "" on any failure (logged at error level).</summary>
    public static string AesEncrypt(string text, string passphrase)
    {
        try
        {
            var salt = NewSalt();
            var (key, iv) = DeriveKeyAndIv(passphrase, salt);
            var cipher = EncryptStringToBytesAes(text, key, iv);
            var envelope = new byte[SaltMarker.Length + SaltLength + cipher.Length];
            SaltMarker.CopyTo(envelope, 0);
            salt.CopyTo(envelope, SaltMarker.Length);
            cipher.CopyTo(envelope, SaltMarker.Length + SaltLength);
            return Convert.ToBase64String(envelope);
        }
        catch (Exception e)
        {
            TLog.Error("Failed to encrypt string: " + e.Message);
            return "";
        }
    }

    /// <summary>Opens an envelope; "" on any failure (logged at error level). The marker bytes are not compared.</summary>
    public static string AesDecrypt(string envelopeBase64, string passphrase)
    {
        try
        {
            var envelope = Convert.FromBase64String(envelopeBase64);
            if (envelope.Length < SaltMarker.Length + SaltLength)
                throw new CryptographicException("The envelope is shorter than its header.");
            var salt = envelope.AsSpan(SaltMarker.Length, SaltLength).ToArray();
            var cipher = envelope.AsSpan(SaltMarker.Length + SaltLength).ToArray();
            var (key, iv) = DeriveKeyAndIv(passphrase, salt);
            return DecryptStringFromBytesAes(cipher, key, iv);
        }
        catch (Exception e)
        {
            TLog.Error("Failed to decrypt string: " + e.Message);
            return "";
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
            var input = new byte[previous.Length + password.Length + salt.Length];
            previous.CopyTo(input, 0);
            password.CopyTo(input, previous.Length);
            salt.CopyTo(input, previous.Length + password.Length);
            previous = MD5.HashData(input);
            var take = Math.Min(previous.Length, buffer.Length - filled);
            Array.Copy(previous, 0, buffer, filled, take);
            filled += take;
        }

        return (buffer[..KeyLength], buffer[KeyLength..]);
    }

    public static byte[] EncryptStringToBytesAes(string plainText, byte[] key, byte[] iv)
    {
        if (string.IsNullOrEmpty(plainText))
            throw new ArgumentNullException(nameof(plainText));
        if (key is not { Length: > 0 })
            throw new ArgumentNullException(nameof(key));
        if (iv is not { Length: > 0 })
            throw new ArgumentNullException(nameof(iv));

        using var aes = NewAes(key);
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
    }

    public static string DecryptStringFromBytesAes(byte[] cipherText, byte[] key, byte[] iv)
    {
        if (cipherText is not { Length: > 0 })
            throw new ArgumentNullException(nameof(cipherText));
        if (key is not { Length: > 0 })
            throw new ArgumentNullException(nameof(key));
        if (iv is not { Length: > 0 })
            throw new ArgumentNullException(nameof(iv));
        if (cipherText.Length % BlockLength != 0)
            throw new CryptographicException("The cipher text is not a whole number of blocks.");

        using var aes = NewAes(key);
        var plain = aes.DecryptCbc(cipherText, iv, PaddingMode.PKCS7);
        // honours and drops a leading byte-order mark, as a stream reader would
        var span = plain.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>SHA-256 of the UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string EncodeToSha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static byte[] EncodeToHmacSha1(byte[] message, byte[] secret) => HMACSHA1.HashData(secret, message);

    private static Aes NewAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Key = key;
        return aes;
    }

    private static byte[] NewSalt()
    {
        var salt = new byte[SaltLength];
        RandomNumberGenerator.Fill(salt);
        for (var i = 0; i < salt.Length; i++)
        {
            // every salt byte is non-zero: redraw zeros
            while (salt[i] == 0)
                salt[i] = (byte)RandomNumberGenerator.GetInt32(1, 256);
        }

        return salt;
    }
}
