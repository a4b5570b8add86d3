/*
 * Posts malformed bodies to several endpoints and checks the wording of each 400 message: it must
 * hold a word that helps the caller and no name from the server's code. xUnit makes a new instance
 * for each case, so each one gets its own server through the setup and teardown methods.
 */
using System.Text;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>A refusal of bad input says which field is wrong in the wire's words, never in the server's own types.</summary>
public sealed class BadInputMessageTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Where one field is wrong, the word is its name as sent. With a wrong root or cut-off JSON
    /// there is no field to name, so the message must say what was expected instead.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // route, body, a word the message must hold
        { "auth/v1/signUp", """{"email": 5, "password": "secret123"}""", "email" },
        { "auth/v1/signUp", """{"email": "a@example.com", "password": "secret123", "admin": true}""", "admin" },
        { "auth/v1/signUp", """[]""", "object" },
        { "auth/v1/token", """{"refreshToken": {"a": 1}}""", "refreshToken" },
        { "analytics/batch", """{"entries": [{"kind": "event", "name": "x", "timeMs": "soon"}]}""", "timeMs" },
        { "auth/v1/signUp", """{"email": "a@example.com", "password": """, "JSON" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_400_names_the_field_and_no_type_of_the_server(string route, string body, string word)
    {
        using var answer = await _server.Http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);

        var message = (await TestServer.ReadJsonAsync(answer))!["error"]!["message"]!.GetValue<string>();
        Assert.Equal(400, (int)answer.StatusCode);
        Assert.Contains(word, message, StringComparison.Ordinal);
        // These three catch a serializer's message passed on as it is, which would carry .NET
        // namespaces or the name of a request class.
        Assert.DoesNotContain("System.", message, StringComparison.Ordinal);
        Assert.DoesNotContain("Orvane.", message, StringComparison.Ordinal);
        Assert.DoesNotContain("Request", message, StringComparison.Ordinal);
    }
}
