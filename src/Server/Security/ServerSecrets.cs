using System.Security.Cryptography;
using Orvane.Server.Storage;

namespace Orvane.Server.Security;

/// <summary>
/// Secrets the server generates into its data folder on first run and reads back afterwards:
/// the key that signs ID tokens and the admin token that guards the admin actions.
/// Nothing here is ever written to the log.
/// </summary>
public sealed class ServerSecrets
{
    public const string SigningKeyFile = "signing.key";
    public const string AdminTokenFile = "admin.token";

    public byte[] SigningKey { get; }
    public string AdminToken { get; }

    private ServerSecrets(byte[] signingKey, string adminToken)
    {
        SigningKey = signingKey;
        AdminToken = adminToken;
    }

    public static ServerSecrets LoadOrCreate(string dataFolder)
    {
        var key = Convert.FromBase64String(ReadOrCreate(Path.Combine(dataFolder, SigningKeyFile), 32));
        var admin = ReadOrCreate(Path.Combine(dataFolder, AdminTokenFile), 24);
        return new ServerSecrets(key, admin);
    }

    private static string ReadOrCreate(string path, int randomBytes)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length > 0)
                return existing;
        }

        var value = Convert.ToBase64String(RandomNumberGenerator.GetBytes(randomBytes));
        AtomicFile.WriteAllText(path, value);
        return value;
    }

    /// <summary>Compares a presented admin token in constant time.</summary>
    public bool IsAdminToken(string? presented)
    {
        if (string.IsNullOrEmpty(presented))
            return false;
        var a = System.Text.Encoding.UTF8.GetBytes(presented);
        var b = System.Text.Encoding.UTF8.GetBytes(AdminToken);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
