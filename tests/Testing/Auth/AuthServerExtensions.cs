using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Testing.Server;

namespace Orvane.Testing.Auth;

public static class AuthServerExtensions
{
    /// <summary>Creates a user through the admin action: anonymous, or with the given provider identity.</summary>
    public static async Task<IssuedIdentity> IssueIdentityAsync(this TestServer server, string? providerId = null, string? providerUid = null,
        string? email = null, string? password = null, CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        var body = new JsonObject();
        if (providerId is not null)
            body["providerId"] = providerId;
        if (providerUid is not null)
            body["providerUid"] = providerUid;
        if (email is not null)
            body["email"] = email;
        if (password is not null)
            body["password"] = password;
        using var answer = await admin.PostAsJsonAsync("admin/auth/identities", body, cancellationToken);
        answer.EnsureSuccessStatusCode();
        var json = await TestServer.ReadJsonAsync(answer);
        return new IssuedIdentity(json!["user"]!["uid"]!.GetValue<string>(), json["idToken"]!.GetValue<string>(), json["refreshToken"]!.GetValue<string>());
    }

    /// <summary>A fresh ID token for the player's session, as the app's refresh gets one (after the dev clock moved past the token's hour).</summary>
    public static async Task<string> RefreshIdTokenAsync(this TestServer server, IssuedIdentity player, CancellationToken cancellationToken = default)
    {
        using var answer = await server.Http.PostAsJsonAsync("auth/v1/token", new JsonObject { ["refreshToken"] = player.RefreshToken }, cancellationToken);
        answer.EnsureSuccessStatusCode();
        return (await TestServer.ReadJsonAsync(answer))!["idToken"]!.GetValue<string>();
    }
}
