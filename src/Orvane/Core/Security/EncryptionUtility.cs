using System.Security.Cryptography;
using System.Text;
using Orvane.Wire;

namespace Orvane.Core.Security;

/// <summary>
/// The SDK's face of the payload envelope it shares with the servers (<see cref="PayloadEnvelope"/>,
/// OpenSSL's salted <c>enc</c> format as one line of standard Base64): a failure gives the empty
/// text and an error log line instead of an exception. It obscures payloads in transit; it is not
/// a secret between the app and its players, since the pass phrase ships with the app.
/// </summary>
public static class EncryptionUtility
{
    /// <summary>Seals <paramref name="text"/>; "" on any failure (logged at error level).</summary>
    public static string AesEncrypt(string text, string passphrase)
    {
        try
        {
            return PayloadEnvelope.Seal(text, passphrase);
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
            return PayloadEnvelope.Open(envelopeBase64, passphrase, requireMarker: false);
        }
        catch (Exception e)
        {
            TLog.Error("Failed to decrypt string: " + e.Message);
            return "";
        }
    }

    /// <summary>EVP_BytesToKey with MD5, one iteration: D_i = MD5(D_{i-1} ‖ pass phrase ‖ salt), 48 bytes.</summary>
    public static (byte[] Key, byte[] Iv) DeriveKeyAndIv(string passphrase, byte[] salt) => PayloadEnvelope.DeriveKeyAndIv(passphrase, salt);

    public static byte[] EncryptStringToBytesAes(string plainText, byte[] key, byte[] iv)
    {
        if (string.IsNullOrEmpty(plainText))
            throw new ArgumentNullException(nameof(plainText));
        CheckKeyAndIv(key, iv);
        return PayloadEnvelope.Encrypt(Encoding.UTF8.GetBytes(plainText), key, iv);
    }

    public static string DecryptStringFromBytesAes(byte[] cipherText, byte[] key, byte[] iv)
    {
        if (cipherText is not { Length: > 0 })
            throw new ArgumentNullException(nameof(cipherText));
        CheckKeyAndIv(key, iv);
        return PayloadEnvelope.DecryptText(cipherText, key, iv);
    }

    /// <summary>SHA-256 of the UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string EncodeToSha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static byte[] EncodeToHmacSha1(byte[] message, byte[] secret) => HMACSHA1.HashData(secret, message);

    private static void CheckKeyAndIv(byte[] key, byte[] iv)
    {
        if (key is not { Length: > 0 })
            throw new ArgumentNullException(nameof(key));
        if (iv is not { Length: > 0 })
            throw new ArgumentNullException(nameof(iv));
    }
}
