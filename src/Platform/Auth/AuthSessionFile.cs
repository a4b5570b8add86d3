using System.Text.Json;
using Engine.IO;

namespace Orvane.Platform.Auth;

/// <summary>The signed-in session as it is kept on disk between runs.</summary>
internal sealed record AuthSession(string RefreshToken, string IdToken, long IdTokenExpiresAtMs, AuthUser User);

/// <summary>
/// Reads and writes the session file: replaced whole and readable only by this user from its
/// first byte, so a crash never leaves half a session.
/// </summary>
internal sealed class AuthSessionFile(string dataFolder)
{
    public const string FileName = "auth-session.json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    /// <summary>The stored session; null when there is none or it cannot be read (then nobody is signed in).</summary>
    public AuthSession? Load()
    {
        try
        {
            if (!File.Exists(FilePath))
                return null;
            var stored = JsonSerializer.Deserialize<AuthSession>(File.ReadAllText(FilePath), Json);
            return stored is { RefreshToken.Length: > 0, IdToken.Length: > 0, User.Uid.Length: > 0 }
                ? stored with { User = stored.User with { ProviderData = stored.User.ProviderData ?? [] } }
                : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    public void Save(AuthSession? session)
    {
        if (session is null)
        {
            File.Delete(FilePath);
            return;
        }

        AtomicFile.Write(FilePath, stream => JsonSerializer.Serialize(stream, session, Json), secret: true);
    }
}
