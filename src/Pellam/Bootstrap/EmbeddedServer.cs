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
                Settings = new Dictionary<string, string?>
                {
                    ["Seed:Demo"] = "true",
                    ["Boot:Passphrase"] = passphrase,
                },
            }, cancellationToken);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            throw new EmbeddedServerException($"the port {port} on 127.0.0.1 is taken by another program", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || e.GetType().Name == "SqliteException")
        {
            throw new EmbeddedServerException($"its data in {folder} cannot be opened: {e.Message}", e);
        }
    }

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
