using Microsoft.Data.Sqlite;

namespace Orvane.Server.Bench;

/// <summary>A fresh data folder for a benchmark's server, deleted with everything in it afterwards.</summary>
internal static class BenchFolder
{
    public static string Create() => Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N"));

    public static async Task StopAndDeleteAsync(LocalServer server, string folder)
    {
        await server.StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
