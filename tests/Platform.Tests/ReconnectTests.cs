/*
 * Proves that a document listener and a push channel opened before a server restart deliver again
 * after it, with the same client objects. The test talks to a local server over HTTP, makes its
 * changes only once the restart is done, and waits on recorders that collect what the callbacks
 * receive.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Backend;
using Orvane.Platform.Documents;
using Orvane.Platform.Installations;
using Orvane.Platform.Messaging;
using Orvane.Server;
using Orvane.Server.Documents;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Testing.Recording;

namespace Orvane.Platform.Tests;

public class ReconnectTests
{
    [Fact]
    public async Task Live_listeners_and_the_device_channel_come_back_after_a_server_restart()
    {
        // The port is chosen up front and put in the options because http keeps one base address,
        // which has to stay valid across the restart.
        var port = LoopbackHttpApp.ClosedPort();
        await using var server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Port = port });
        using var http = new BackendHttp(server.BaseAddress);
        var documents = new HttpDocumentDatabase(http, new ServerIdTokens(server, "alice"));
        var installations = new HttpInstallations(http, Path.Combine(server.DataFolder, "app"));
        using var channel = new DeviceChannel(http, installations);
        var push = new HttpPushMessaging(installations, channel);
        var token = await push.GetTokenAsync();

        var snapshots = new Recorder<DocumentSnapshot>();
        var messages = new Recorder<PushMessage>();
        using var listener = documents.Document("transactions/t1").Listen(snapshots.Add);
        push.MessageReceived += (_, e) => messages.Add(e.Message);
        // A first snapshot proves the listener was live before the restart; without this wait a
        // late first connection could pass for a reconnect.
        await snapshots.WaitForAsync(1);

        await server.RestartAsync();
        server.Server.Services.GetRequiredService<DocumentDatabase>().Set("transactions/t1",
            new Dictionary<string, object?> { ["userId"] = "alice", ["status"] = "payment_success" });
        using var admin = server.AdminClient();
        (await admin.PostAsJsonAsync("admin/push", new JsonObject { ["token"] = token, ["data"] = new JsonObject { ["k"] = "after" } },
            TestContext.Current.CancellationToken)).EnsureSuccessStatusCode();

        var timeout = TimeSpan.FromSeconds(20);
        Assert.Equal("after", (await messages.WaitForAsync(1, timeout))[0].Data["k"]);
        // The second snapshot may still show the document as absent, so the loop asks for one more
        // than it has seen, such as 3 after 2, until the newest one exists.
        var seen = await snapshots.WaitForAsync(2, timeout);
        while (!seen[^1].Exists)
            seen = await snapshots.WaitForAsync(seen.Count + 1, timeout);
        seen[^1].TryGetValue("status", out var status);
        Assert.Equal("payment_success", status);
    }
}
