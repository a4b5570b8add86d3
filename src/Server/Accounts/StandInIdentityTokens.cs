using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Server.Security;

namespace Orvane.Server.Accounts;

/// <summary>
/// Identity tokens of the stand-in Google and Apple sign-ins: compact JWTs whose key is derived
/// from the server's signing key per provider, so that neither an ID token of the accounts
/// service nor a token of the other provider passes as one of these (and the other way round).
/// </summary>
public sealed class StandInIdentityTokens(ServerSecrets secrets, TimeProvider clock)
{
    private static readonly string HeaderSegment = Base64Url(Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT"}"""));

    public static string Issuer(string providerId) => "https://stand-in." + providerId;

    public string Issue(string providerId, StandInAccount account, TimeSpan lifetime, string? audience, string? nonce)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var payload = new JsonObject
        {
            ["iss"] = Issuer(providerId),
            ["aud"] = audience ?? "",
            ["sub"] = account.Id,
            ["iat"] = now,
            ["exp"] = now + (long)lifetime.TotalSeconds,
        };
        if (!string.IsNullOrEmpty(account.Email))
            payload["email"] = account.Email;
        if (!string.IsNullOrEmpty(account.DisplayName))
            payload["name"] = account.DisplayName;
        if (!string.IsNullOrEmpty(nonce))
            payload["nonce"] = nonce;
        var body = HeaderSegment + "." + Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return body + "." + Base64Url(Sign(providerId, body));
    }

    /// <summary>The identity a token proves, or null when it is forged, expired, malformed or of another provider.</summary>
    public VerifiedIdentity? Verify(string providerId, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
            return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != HeaderSegment)
            return null;
        try
        {
            if (!CryptographicOperations.FixedTimeEquals(FromBase64Url(parts[2]), Sign(providerId, parts[0] + "." + parts[1])))
                return null;
            if (JsonNode.Parse(FromBase64Url(parts[1])) is not JsonObject payload
                || payload["iss"]?.GetValue<string>() != Issuer(providerId)
                || payload["sub"]?.GetValue<string>() is not { Length: > 0 } sub
                || payload["exp"]?.GetValue<long>() is not long exp
                || clock.GetUtcNow().ToUnixTimeSeconds() >= exp)
                return null;
            return new VerifiedIdentity(providerId, sub, payload["name"]?.GetValue<string>(), payload["email"]?.GetValue<string>());
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private byte[] Sign(string providerId, string signedPart)
    {
        var key = HMACSHA256.HashData(secrets.SigningKey, Encoding.UTF8.GetBytes("stand-in identity token: " + providerId));
        return HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signedPart));
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = (s.Length % 4) switch { 2 => s + "==", 3 => s + "=", 0 => s, _ => throw new FormatException("bad base64url length") };
        return Convert.FromBase64String(s);
    }
}
