using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvane.Testing.Http;

/// <summary>
/// A small real Kestrel app on 127.0.0.1 and a free port, for client tests that need chosen
/// statuses, slow answers or headers checked: every request is recorded, then handed to the
/// test's handler. Disposing stops it.
/// </summary>
public sealed class LoopbackHttpApp : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly Lock _lock = new();
    private readonly List<(Func<ReceivedRequest, bool> Match, TaskCompletionSource<ReceivedRequest> Signal)> _waiters = [];

    private LoopbackHttpApp(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    /// <summary>An absolute URI on this app.</summary>
    public string Url(string pathAndQuery) => new Uri(BaseAddress, pathAndQuery).ToString();

    /// <param name="handler">Answers each request; it receives the request's record and the call's context.</param>
    public static async Task<LoopbackHttpApp> StartAsync(Func<ReceivedRequest, HttpContext, Task> handler)
    {
        var app = CreateBuilder().Build();
        LoopbackHttpApp? self = null;
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync(context.RequestAborted);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            var received = new ReceivedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString, headers, body);
            self!.Record(received);
            await handler(received, context);
        });
        await app.StartAsync();
        self = new LoopbackHttpApp(app, AddressOf(app));
        return self;
    }

    /// <summary>A slim app builder, silent, that listens on 127.0.0.1 and a port the system picks when it starts.</summary>
    public static WebApplicationBuilder CreateBuilder()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        return builder;
    }

    /// <summary>The address a started app listens on, ending in "/".</summary>
    public static Uri AddressOf(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.TrimEnd('/') + "/");
    }

    /// <summary>Completes with the <paramref name="count"/>-th request received (1-based), or fails after <paramref name="timeout"/>.</summary>
    public Task<ReceivedRequest> WaitForRequestAsync(int count, TimeSpan timeout)
    {
        var signal = new TaskCompletionSource<ReceivedRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            var seen = _received.ToArray();
            if (seen.Length >= count)
                return Task.FromResult(seen[count - 1]);
            var remaining = count - seen.Length;
            _waiters.Add((_ => --remaining == 0, signal));
        }

        return signal.Task.WaitAsync(timeout);
    }

    /// <summary>A loopback port that nothing listens on: connecting to it is refused, and a server may take it.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void Record(ReceivedRequest request)
    {
        lock (_lock)
        {
            _received.Enqueue(request);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Match(request))
                {
                    _waiters[i].Signal.TrySetResult(request);
                    _waiters.RemoveAt(i);
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A handler still held by a failed test is aborted instead of draining for half a minute.
        using var drain = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(drain.Token);
        await _app.DisposeAsync();
    }
}
