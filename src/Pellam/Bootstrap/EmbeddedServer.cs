using System.Net;
using System.Net.Sockets;
using Orvane.Server;

namespace Pellam.Bootstrap;

/// <summary>
/// The local server inside the app's own process: on 127.0.0.1 (a free port unless one is given),
/// its data in the app's data folder, every new player given the demo content, and the boot
/// answer sealed with the app's own pass phrase.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>The server's folder inside the app's data folder.</summary>
    public static string DataFolder(string appDataFolder) => Path.Combine(appDataFolder, "server");

    /// <summary>Starts the server; a failure is an <see cref="EmbeddedServerException"/> whose message names the cause in one line.</summary>
    public static async Task<LocalServer> StartAsync(string appDataFolder, int port, string passphrase, CancellationToken cancellationToken = default)
    {
        var folder = DataFolder(appDataFolder);
        EnsureWritable(folder);
        try
        {
            return await LocalServer.StartAsync(new ServerOptions
            {
                DataFolder = folder,
                Port = port,
                // the app's window decides when it ends; a stop signal ends the whole app
                TakesStopSignals = false,
                Settings = new Dictionary<string, string?>
                {
                    ["Seed:Demo"] = "true",
                    ["Boot:Passphrase"] = passphrase,
                },
            }, cancellationToken);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            throw new EmbeddedServerException(PortTaken(port), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || e.GetType().Name == "SqliteException")
        {
            throw new EmbeddedServerException($"its data in {folder} cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>
    /// What would keep the server from starting that can be seen before it starts (its data folder
    /// not writable, a chosen port taken), as the one-line cause; null when nothing is seen. The
    /// start itself still names any cause it meets.
    /// </summary>
    public static string? WhyItCannotStart(string appDataFolder, int port)
    {
        try
        {
            EnsureWritable(DataFolder(appDataFolder));
        }
        catch (EmbeddedServerException e)
        {
            return e.Message;
        }
        if (port == 0)
            return null;
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return null;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return PortTaken(port);
        }
    }

    /// <summary>
    /// The port the server is to take: the one asked for, or a free one on 127.0.0.1 chosen now,
    /// so its address is known before it answers (should another program take it meanwhile, the
    /// start says so).
    /// </summary>
    public static int PortFor(int asked)
    {
        if (asked != 0)
            return asked;
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The server's address on a port.</summary>
    public static Uri Address(int port) => new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/"));

    private static string PortTaken(int port) => $"the port {port} on 127.0.0.1 is taken by another program";

    // checked before anything starts, so the cause is the folder and not whatever fails first inside
    private static void EnsureWritable(string folder)
    {
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EmbeddedServerException($"its data folder {folder} is not writable ({e.Message})", e);
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var current = e; current is not null; current = current.InnerException)
        {
            if (current is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || current.GetType().Name == "AddressInUseException")
                return true;
        }
        return false;
    }
}
