using Xunit;

namespace Orvane.Testing.Server;

/// <summary>One local server for a test class (a class fixture); each test keeps to its own uids so tests stay apart.</summary>
public sealed class TestServerFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
