using System.Net;
using System.Net.Sockets;
using Pellam.Bootstrap;

namespace Pellam.Tests.Desktop;

/// <summary>The local server the app starts inside its own process, and the one line it ends with when it cannot.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _appFolder = Directory.CreateTempSubdirectory("pellam-embedded-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_appFolder, recursive: true); }
        catch (IOException) { /* the server's files may be held a moment longer; the folder is temporary */ }
    }

    [Fact]
    public async Task Starts_on_a_free_loopback_port_with_its_data_in_the_apps_folder_and_the_demo_content()
    {
        await using var server = await EmbeddedServer.StartAsync(_appFolder, 0, "pellam-development-passphrase", TestContext.Current.CancellationToken);

        Assert.True(server.BaseAddress.IsLoopback);
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.Equal(Path.Combine(_appFolder, "server"), server.Options.DataFolder);
        Assert.Equal("true", server.Options.Settings["Seed:Demo"]);
        Assert.Equal("pellam-development-passphrase", server.Options.Settings["Boot:Passphrase"]);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health", TestContext.Current.CancellationToken)).StatusCode);
    }

    [Fact]
    public async Task A_port_taken_by_another_program_is_named_as_the_cause()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var failure = await Assert.ThrowsAsync<EmbeddedServerException>(() => EmbeddedServer.StartAsync(_appFolder, port, "p", TestContext.Current.CancellationToken));

        Assert.Equal($"the port {port} on 127.0.0.1 is taken by another program", failure.Message);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_is_named_as_the_cause()
    {
        // a file where the folder should be: no folder can be made there, whoever runs the test
        File.WriteAllText(Path.Combine(_appFolder, "server"), "not a folder");

        var failure = await Assert.ThrowsAsync<EmbeddedServerException>(() => EmbeddedServer.StartAsync(_appFolder, 0, "p", TestContext.Current.CancellationToken));

        Assert.StartsWith($"its data folder {Path.Combine(_appFolder, "server")} is not writable", failure.Message);
        Assert.DoesNotContain('\n', failure.Message);
    }
}
