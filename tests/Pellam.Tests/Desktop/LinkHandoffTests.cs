/*
 * Passes links from a sender to a listener over a local socket in a temporary folder, as a second
 * launch of the app would. Accepted links land in a blocking collection and warnings in a queue,
 * because they may arrive on another thread than the test's. Tests start a listener, send through
 * the handoff or a raw socket, then wait for the next link.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Pellam.Bootstrap;

namespace Pellam.Tests.Desktop;

/// <summary>The local socket that hands a second launch's link to the running app.</summary>
public sealed class LinkHandoffTests : IDisposable
{
    // short: a local socket's path has a length limit
    private readonly string _folder = Directory.CreateTempSubdirectory("lh-").FullName;
    private readonly BlockingCollection<string> _received = [];
    private readonly ConcurrentQueue<string> _warnings = new();

    /// <summary>
    /// The listeners are disposed inside the tests by their using statements, so none is left to
    /// add to the collection at this point.
    /// </summary>
    public void Dispose()
    {
        _received.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_link_sent_reaches_the_running_app_and_a_second_listener_stands_back()
    {
        using var running = Listen();
        Assert.NotNull(running);

        // Null means that another listener already serves this folder; the first one goes on
        // receiving, as the send below shows.
        Assert.Null(LinkHandoff.Listen(_folder, _ => { }, _ => { }));
        Assert.True(LinkHandoff.TrySend(_folder, "pellam://twitter-callback?oauth_token=a%2Bb&oauth_verifier=v"));

        // The link arrives character for character, with its escape %2B not decoded.
        Assert.Equal("pellam://twitter-callback?oauth_token=a%2Bb&oauth_verifier=v", Next());
        // Unix file modes cannot be read on Windows. Elsewhere only the owner may read and write
        // the socket.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(running!.SocketPath));
    }

    [Fact]
    public void Without_a_running_app_nothing_is_sent_and_a_socket_left_behind_is_taken_over()
    {
        Assert.False(LinkHandoff.TrySend(_folder, "pellam://x"));
        // an app that ended without cleaning up leaves its socket file
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            dead.Bind(new UnixDomainSocketEndPoint(Path.Combine(_folder, LinkHandoff.SocketFileName)));
        Assert.False(LinkHandoff.TrySend(_folder, "pellam://x"));

        // The block ends the listener before the checks below, which need it gone.
        using (var running = Listen())
        {
            Assert.NotNull(running);
            Assert.True(LinkHandoff.TrySend(_folder, "pellam://after"));
            Assert.Equal("pellam://after", Next());
        }

        // Disposing the listener removes its socket file, so a later send finds no app and returns
        // false.
        Assert.False(File.Exists(Path.Combine(_folder, LinkHandoff.SocketFileName)));
        Assert.False(LinkHandoff.TrySend(_folder, "pellam://x"));
    }

    /// <summary>
    /// Text that is no link, a link of a refused scheme, a link 11 characters over the limit, a
    /// flood that never ends its line, and a case given as raw bytes because it is not built from
    /// text.
    /// </summary>
    public static TheoryData<byte[]> BadInput => new()
    {
        Encoding.UTF8.GetBytes("not a link\n"),
        Encoding.UTF8.GetBytes("file:///etc/passwd\n"),
        Encoding.UTF8.GetBytes("pellam://x?" + new string('a', AppOptions.MaxLinkLength) + "\n"),
        Encoding.UTF8.GetBytes("pellam://" + new string('a', 5 * AppOptions.MaxLinkLength)),
        new byte[] { 0x70, 0x3A, 0xFF, 0xFE, 0x0A },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void What_is_not_a_link_is_dropped_and_the_next_link_still_arrives(byte[] input)
    {
        using var running = Listen();
        // A raw socket, because TrySend takes a string and could not carry all of these inputs.
        using (var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            client.Connect(new UnixDomainSocketEndPoint(running!.SocketPath));
            try
            {
                client.Send(input);
                client.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException)
            {
                // the app may close a connection that sends too much before all of it is written
            }
        }

        // The listener must outlive the bad connection and serve the next one.
        Assert.True(LinkHandoff.TrySend(_folder, "pellam://next"));

        // The first link received is this one, so nothing of the bad input was passed on.
        Assert.Equal("pellam://next", Next());
        Assert.Single(_warnings);
    }

    private LinkHandoff? Listen() => LinkHandoff.Listen(_folder, _received.Add, _warnings.Enqueue);

    /// <summary>
    /// Waits up to 10 s for a link, then throws, so a lost link fails the test instead of hanging
    /// it.
    /// </summary>
    private string Next() =>
        _received.TryTake(out var link, TimeSpan.FromSeconds(10)) ? link : throw new TimeoutException("No link arrived.");
}
