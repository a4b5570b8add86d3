using System.Globalization;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.Bench;

/// <summary>
/// Data folders with rows already stored: ten save values for each of rows / 10 players, as the
/// server stores them (one row per leaf), seeded by one bulk insert while no server runs. The
/// large ones are built once and kept in the temporary folder for later runs.
/// </summary>
internal static class StoredRows
{
    private const string CompleteMarker = "rows-complete";

    /// <summary>A kept folder of <paramref name="rows"/> stored rows, built when missing.</summary>
    public static async Task<string> KeptFolderAsync(int rows)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orvane-bench-rows", rows.ToString(CultureInfo.InvariantCulture));
        if (File.Exists(Path.Combine(folder, CompleteMarker)))
            return folder;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        await FillAsync(folder, rows);
        await File.WriteAllTextAsync(Path.Combine(folder, CompleteMarker), "");
        return folder;
    }

    /// <summary>A first start creates the tables; the rows go in while the server is down.</summary>
    public static async Task FillAsync(string folder, int rows)
    {
        await (await LocalServer.StartAsync(new ServerOptions { DataFolder = folder })).StopAsync();
        SqliteConnection.ClearAllPools();
        Seed(Path.Combine(folder, SqliteStore.FileName), rows);
    }

    /// <summary>The path of one stored save node, of a player below rows / 10.</summary>
    public static string SavePath(int player) => string.Create(CultureInfo.InvariantCulture, $"users/seed{player}/games/g1/account/save");

    private static void Seed(string file, int rows)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var insert = Sql.Command(connection, transaction, "INSERT INTO rtdb_nodes (instance, path, value) VALUES ('main', $path, $value)");
        var path = insert.Parameters.Add("$path", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Text);
        for (var i = 0; i < rows; i++)
        {
            path.Value = SavePath(i / 10) + string.Create(CultureInfo.InvariantCulture, $"/k{i % 10}");
            value.Value = i.ToString(CultureInfo.InvariantCulture);
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }
}
