using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Documents;
using Orvane.Server.Realtime;

namespace Orvane.Testing.Server;

/// <summary>One answer of the server: HTTP status, the body read as JSON (null when empty or not JSON), and whether it was replayed.</summary>
public sealed record ServerAnswer(HttpStatusCode Status, JsonNode? Body, bool Replayed);

public static class ServerCalls
{
    /// <summary>Sends a JSON body (a node, or raw text when <paramref name="rawBody"/> is given) with an optional idempotency key.</summary>
    public static async Task<ServerAnswer> SendJsonAsync(this HttpClient client, HttpMethod method, string path, JsonNode? body = null,
        string? idempotencyKey = null, string? rawBody = null, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(method, path);
        var text = rawBody ?? body?.ToJsonString();
        if (text is not null)
            request.Content = new StringContent(text, Encoding.UTF8, "application/json");
        if (idempotencyKey is not null)
            request.Headers.Add("Idempotency-Key", idempotencyKey);
        using var response = await client.SendAsync(request, cancellationToken);
        var content = await response.Content.ReadAsStringAsync(cancellationToken);
        JsonNode? json = null;
        try { json = content.Length == 0 ? null : JsonNode.Parse(content); }
        catch (System.Text.Json.JsonException) { }
        return new ServerAnswer(response.StatusCode, json, response.Headers.Contains("Idempotent-Replayed"));
    }

    /// <summary>The main realtime instance of the running server, for reading what a call wrote.</summary>
    public static RealtimeInstance MainDatabase(this TestServer server) =>
        server.Server.Services.GetRequiredService<RealtimeDatabase>().Main;

    /// <summary>The live listeners of both realtime instances: the streams the clients hold open.</summary>
    public static int RealtimeListenerCount(this TestServer server)
    {
        var databases = server.Server.Services.GetRequiredService<RealtimeDatabase>();
        return databases.Main.ListenerCount + databases.Leagues.ListenerCount;
    }

    public static DocumentDatabase Documents(this TestServer server) =>
        server.Server.Services.GetRequiredService<DocumentDatabase>();
}
