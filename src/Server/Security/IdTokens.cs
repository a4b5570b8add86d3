/*
 * Issues and checks ID tokens without storing any: a token's claims travel in its own text,
 * vouched for by a signature over the first two segments. Issue and TryVerify share the fixed
 * header and Sign, so changing either, or the signing key, makes tokens already handed out fail.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Wire;

namespace Orvane.Server.Security;

/// <summary>
/// ID tokens as compact JWTs signed with HMAC-SHA256 under the server's generated key.
/// A token carries the uid in "sub" (and "user_id"), "iat" and "exp" in Unix seconds.
/// </summary>
public sealed class IdTokens(ServerSecrets secrets, TimeProvider clock)
{
    /// <summary>
    /// TryVerify compares this as text, so a token with another algorithm, or the same header
    /// spaced differently, is Malformed before a signature is computed.
    /// </summary>
    private static readonly string HeaderSegment = Base64Url.Encode(Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT"}"""));

    public string Issue(string uid, TimeSpan lifetime, JsonObject? extraClaims = null)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var payload = new JsonObject
        {
            ["sub"] = uid,
            ["user_id"] = uid,
            ["iat"] = now,
            ["exp"] = now + (long)lifetime.TotalSeconds,
        };
        if (extraClaims is not null)
        {
            foreach (var (name, value) in extraClaims)
            {
                // The four claims set above win over extras of the same name. The clone is needed
                // because a JsonNode can have only one parent.
                if (!payload.ContainsKey(name))
                    payload[name] = value?.DeepClone();
            }
        }

        var body = HeaderSegment + "." + Base64Url.Encode(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return body + "." + Base64Url.Encode(Sign(body));
    }

    /// <param name="expiredGrace">how long past its expiry the token still counts (only for proving a past session, never for a call)</param>
    public IdTokenProblem TryVerify(string? token, out IdTokenClaims? claims, TimeSpan expiredGrace = default)
    {
        // Stays null on every result but None. Revoked is not returned here, as no user record is
        // consulted.
        claims = null;
        if (string.IsNullOrEmpty(token))
            return IdTokenProblem.Missing;

        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != HeaderSegment)
            return IdTokenProblem.Malformed;

        byte[] signature;
        JsonObject? payload;
        try
        {
            signature = Base64Url.Decode(parts[2]);
            payload = JsonNode.Parse(Base64Url.Decode(parts[1])) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return IdTokenProblem.Malformed;
        }

        var expected = Sign(parts[0] + "." + parts[1]);
        // Differing lengths also compare as unequal. The claims are read only after this passes.
        if (!CryptographicOperations.FixedTimeEquals(signature, expected))
            return IdTokenProblem.BadSignature;
        if (payload is null
            || payload["sub"] is not JsonValue sub || !sub.TryGetValue(out string? uid) || string.IsNullOrEmpty(uid)
            || payload["iat"] is not JsonValue iatNode || !iatNode.TryGetValue(out long iat)
            || payload["exp"] is not JsonValue expNode || !expNode.TryGetValue(out long exp))
            return IdTokenProblem.Malformed;
        // With exp 1000 and a grace of 60 s, second 1059 still passes and 1060 is Expired.
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= exp + (long)expiredGrace.TotalSeconds)
            return IdTokenProblem.Expired;

        claims = new IdTokenClaims(uid, iat, exp, payload);
        return IdTokenProblem.None;
    }

    private byte[] Sign(string signedPart) => HMACSHA256.HashData(secrets.SigningKey, Encoding.ASCII.GetBytes(signedPart));
}
