/*
 * Starts real test servers and checks what the host promises from outside and inside: its loopback
 * address, the secrets in its data folder, and the id tokens it issues. The token tests take the
 * IdTokens service from the running server's container and call it directly, without HTTP.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server;
using Orvane.Server.Security;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

public class HostTests
{
    [Fact]
    public async Task Listens_on_loopback_only_and_answers_health()
    {
        await using var server = await TestServer.StartAsync();

        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        var answer = await server.Http.GetAsync("health", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task Secrets_are_generated_once_and_kept_across_restarts()
    {
        await using var server = await TestServer.StartAsync();
        var key = await File.ReadAllTextAsync(Path.Combine(server.DataFolder, ServerSecrets.SigningKeyFile), TestContext.Current.CancellationToken);
        var admin = server.Server.AdminToken;

        await server.RestartAsync();

        Assert.Equal(key, await File.ReadAllTextAsync(Path.Combine(server.DataFolder, ServerSecrets.SigningKeyFile), TestContext.Current.CancellationToken));
        Assert.Equal(admin, server.Server.AdminToken);
        // The signing key file may be read and written by its owner only. Windows has no Unix file
        // modes, so the check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataFolder, ServerSecrets.SigningKeyFile)));
    }

    [Fact]
    public async Task Id_tokens_verify_until_expiry_and_refuse_tampering()
    {
        // With a clock the test moves by hand, an hour passes at once.
        var clock = new FakeTimeProvider(DateTimeOffset.Parse("2026-03-01T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        await using var server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = clock });
        var tokens = server.Server.Services.GetRequiredService<IdTokens>();

        var token = tokens.Issue("uid-1", TimeSpan.FromMinutes(60));
        Assert.Equal(IdTokenProblem.None, tokens.TryVerify(token, out var claims));
        Assert.Equal("uid-1", claims!.Uid);

        var parts = token.Split('.');
        // Keeps the first and last part of the real token and puts in a payload for uid-2 with the
        // same times, in unpadded base64url. Only the signature can give it away.
        var forged = parts[0] + "." + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(
            new JsonObject { ["sub"] = "uid-2", ["iat"] = claims.IssuedAtSeconds, ["exp"] = claims.ExpiresAtSeconds }.ToJsonString()))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_') + "." + parts[2];
        Assert.Equal(IdTokenProblem.BadSignature, tokens.TryVerify(forged, out _));
        // Two parts, where an issued token has three.
        Assert.Equal(IdTokenProblem.Malformed, tokens.TryVerify("not.a-token", out _));
        Assert.Equal(IdTokenProblem.Missing, tokens.TryVerify("", out _));

        // Exactly the token's lifetime: at the moment of expiry it is already refused.
        clock.Advance(TimeSpan.FromMinutes(60));
        Assert.Equal(IdTokenProblem.Expired, tokens.TryVerify(token, out _));
    }

    [Fact]
    public async Task A_token_signed_by_another_server_is_refused()
    {
        await using var first = await TestServer.StartAsync();
        await using var second = await TestServer.StartAsync();
        var token = first.Server.Services.GetRequiredService<IdTokens>().Issue("uid-1", TimeSpan.FromHours(1));

        // Each server has its own signing key, so a token that is otherwise valid fails on its
        // signature.
        Assert.Equal(IdTokenProblem.BadSignature, second.Server.Services.GetRequiredService<IdTokens>().TryVerify(token, out _));
    }
}
