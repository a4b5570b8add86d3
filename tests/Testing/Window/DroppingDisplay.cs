using System.Globalization;
using System.Net.Sockets;

namespace Orvane.Testing.Window;

/// <summary>
/// An X display that takes every connection and drops it at once, as an X server does with the
/// connections that arrive while it resets. It listens on the abstract socket of a free display
/// number (Linux only), so it leaves no file behind.
/// </summary>
public sealed class DroppingDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    private DroppingDisplay(Socket listener, int number)
    {
        _listener = listener;
        DisplayName = ":" + number.ToString(CultureInfo.InvariantCulture);
        _accepting = AcceptAsync();
    }

    /// <summary>The display's name (":N").</summary>
    public string DisplayName { get; }

    public static DroppingDisplay Start()
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("abstract sockets are Linux's");
        for (var number = 900; number < 1000; number++)
        {
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture)));
                listener.Listen();
                return new DroppingDisplay(listener, number);
            }
            catch (SocketException)
            {
                // taken: try the next number
                listener.Dispose();
            }
        }
        throw new InvalidOperationException("No free display number from :900 to :999.");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* the accept loop ends with the socket */ }
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            client.Dispose();
        }
    }
}
