using System.Net.Sockets;
using System.Text;

namespace Pellam.Bootstrap;

/// <summary>
/// Hands links between launches of the app: the running app listens on a local socket in its data
/// folder, and a second launch given a link (as the desktop starts the app for its link scheme,
/// <c>Pellam --link URL</c>) passes the link over and ends. The socket file is this user's only.
/// A link is one line of UTF-8 text; anything longer than <see cref="AppOptions.MaxLinkLength"/>,
/// not a link, or slower than <see cref="ReadTimeout"/> is dropped.
/// </summary>
public sealed class LinkHandoff : IDisposable
{
    public const string SocketFileName = "links.sock";

    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    private readonly Socket _listener;
    private readonly Action<string> _received;
    private readonly Action<string> _warn;
    private readonly CancellationTokenSource _stop = new();

    private LinkHandoff(Socket listener, string socketPath, Action<string> received, Action<string> warn)
    {
        _listener = listener;
        SocketPath = socketPath;
        _received = received;
        _warn = warn;
        _ = Task.Run(AcceptAsync);
    }

    public string SocketPath { get; }

    /// <summary>
    /// Listens for links on <paramref name="dataFolder"/>'s socket; <paramref name="received"/> is
    /// called on a worker thread with each one. Null when another running app listens there already,
    /// or when this system offers no local socket (then <paramref name="warn"/> says why).
    /// </summary>
    public static LinkHandoff? Listen(string dataFolder, Action<string> received, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(received);
        ArgumentNullException.ThrowIfNull(warn);
        var path = Path.Combine(Path.GetFullPath(dataFolder), SocketFileName);
        Socket? listener = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (File.Exists(path))
            {
                if (TryConnect(path) is { } running)
                {
                    running.Dispose();
                    return null;
                }

                // left behind by an app that ended without cleaning up
                File.Delete(path);
            }

            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(8);
            return new LinkHandoff(listener, path, received, warn);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or PlatformNotSupportedException)
        {
            listener?.Dispose();
            warn($"Links for the app cannot be handed over on this machine ({e.Message}).");
            return null;
        }
    }

    /// <summary>Hands <paramref name="link"/> to the app running on <paramref name="dataFolder"/>; false when none runs there.</summary>
    public static bool TrySend(string dataFolder, string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var path = Path.Combine(Path.GetFullPath(dataFolder), SocketFileName);
        if (!File.Exists(path))
            return false;
        using var socket = TryConnect(path);
        if (socket is null)
            return false;
        try
        {
            socket.SendTimeout = (int)ReadTimeout.TotalMilliseconds;
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            File.Delete(SocketPath);
        }
        catch (IOException)
        {
            // another launch may have taken the path over; it is its file now
        }

        _stop.Dispose();
    }

    private static Socket? TryConnect(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    private async Task AcceptAsync()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(stop);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            using (client)
            {
                if (await ReadLinkAsync(client, stop) is { } link)
                    _received(link);
            }
        }
    }

    private async Task<string?> ReadLinkAsync(Socket client, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(ReadTimeout);
        var buffer = new byte[AppOptions.MaxLinkLength * 4 + 2];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var read = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token);
                if (read == 0)
                    break;
                length += read;
                if (Array.IndexOf(buffer, (byte)'\n', length - read, read) >= 0)
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            return null;
        }

        var end = Array.IndexOf(buffer, (byte)'\n', 0, length);
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, end < 0 ? length : end).Trim();
        }
        catch (DecoderFallbackException)
        {
            _warn("A handed-over link was not text; it was dropped.");
            return null;
        }

        if (end < 0 && length == buffer.Length || !AppOptions.TryParse(["--link", text], out var parsed, out _) || parsed.Link is null)
        {
            _warn("A handed-over link was not a link; it was dropped.");
            return null;
        }

        return parsed.Link;
    }
}
