using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Security;

/// <summary>
/// The one hash under which the server stores a token or secret it hands out (refresh tokens,
/// installation tokens, request-token secrets): SHA-256 of the UTF-8 text. The tokens are long
/// random values, so a fast hash is enough; only the hash is stored.
/// </summary>
public static class TokenHash
{
    public static byte[] Bytes(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>The hash as 64 upper-case hexadecimal digits.</summary>
    public static string Hex(string token) => Convert.ToHexString(Bytes(token));

    /// <summary>Compares a presented token with a stored hash in constant time.</summary>
    public static bool Matches(byte[] storedHash, string presented) => CryptographicOperations.FixedTimeEquals(storedHash, Bytes(presented));
}
