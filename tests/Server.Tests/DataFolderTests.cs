/*
 * Starts real test servers and inspects what they leave on disk: the Unix permission bits of the
 * folder's entries, and the text of server.log after an error. The permission tests first make a
 * server create its files, through admin writes or an earlier start on the same folder, and then
 * compare modes. The log tests provoke an error, either by dropping a table under a live server or
 * by logging through its service container, then check both what the log must hold and what it
 * must leave out.
 */
using System.Net;
using System.Net.Http.Json;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvane.Server.Security;
using Orvane.Server.Storage;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>What the server keeps in its data folder: private to its owner, and a log of what went wrong.</summary>
public class DataFolderTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// These are modes 0600 and 0700. A folder needs the execute bit as well, or its owner could
    /// not reach the entries inside it.
    /// </summary>
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task Every_file_and_folder_of_the_data_folder_is_owner_only()
    {
        await using var server = await TestServer.StartAsync();
        // The walk below sees just what exists at that moment, so an upload with a nested name and
        // a config write come first to give it stored data to check.
        using (var admin = server.AdminClient())
        {
            Assert.Equal(HttpStatusCode.OK, (await admin.PutAsync("admin/storage/b/pellam-data/o?name=saves/a.bin", new ByteArrayContent([1, 2, 3]), Cancel)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await admin.PutAsync("admin/remote-config/", JsonContent.Create(new { values = new { motd = "hi" } }), Cancel)).StatusCode);
        }

        // The enumeration returns the entries below the folder but not the folder itself, so the
        // root is prepended to have its own mode checked too.
        var entries = Directory.EnumerateFileSystemEntries(server.DataFolder, "*", SearchOption.AllDirectories).Prepend(server.DataFolder).ToList();

        // Without these two checks the loop could pass on a nearly empty list. They show that the
        // walk reached both the database and the uploaded object.
        Assert.Contains(entries, e => e.EndsWith(SqliteStore.FileName, StringComparison.Ordinal));
        Assert.Contains(entries, e => e.EndsWith("a.bin", StringComparison.Ordinal));
        foreach (var entry in entries)
        {
            var expected = Directory.Exists(entry) ? OwnerOnlyFolder : OwnerOnlyFile;
            Assert.True(File.GetUnixFileMode(entry) == expected, $"{Path.GetRelativePath(server.DataFolder, entry)}: {File.GetUnixFileMode(entry)}");
        }
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task A_data_folder_left_readable_by_an_older_run_is_made_owner_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // This first run makes the server create its own database, then stops it, so the
            // second start meets a folder with real content.
            await using (await TestServer.StartAsync(dataFolder: folder))
            {
            }

            // SQLite connections are pooled and can keep the file open after the server is
            // disposed, so the pools are emptied before the files are changed, and again before
            // the folder is deleted.
            SqliteConnection.ClearAllPools();
            // Three bits each for owner, group and others: 0b111_101_101 is 0755 and 0b110_100_100
            // is 0644, so both start out readable by everyone.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(Path.Combine(folder, SqliteStore.FileName), (UnixFileMode)0b110_100_100);
            // the operator's own file beside the server's is left as it is
            var notOurs = Path.Combine(folder, "notes.txt");
            File.WriteAllText(notOurs, "mine");
            File.SetUnixFileMode(notOurs, (UnixFileMode)0b110_100_100);

            await using (await TestServer.StartAsync(dataFolder: folder))
            {
                Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(folder));
                Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(Path.Combine(folder, SqliteStore.FileName)));
                Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(notOurs));
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_unhandled_fault_is_logged_with_type_route_and_stack_but_no_token_or_body()
    {
        await using var server = await TestServer.StartAsync();
        const string uid = "faultyuser";
        var token = server.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1));
        // With this table gone the write fails inside storage with a SqliteException. The request
        // itself is well formed and signed in, so it takes the 500 path and not a client error.
        using (var connection = server.Server.Services.GetRequiredService<SqliteStore>().Open())
            Sql.Execute(connection, null, "DROP TABLE rtdb_meta");
        using var client = server.ClientWithToken(token);

        using var answer = await client.PutAsync($"rtdb/main/value?path=users/{uid}/games/g1/account/save/secret",
            new StringContent("""{"value": "body-text-never-logged"}""", Encoding.UTF8, "application/json"), Cancel);

        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        Assert.Equal("internal", (await TestServer.ReadJsonAsync(answer))!["error"]!["code"]!.GetValue<string>());
        var log = await File.ReadAllTextAsync(Path.Combine(server.DataFolder, "server.log"), Cancel);
        Assert.Contains("SqliteException", log, StringComparison.Ordinal);
        // The log must name the route template, not the requested path. The real path contains
        // users/faultyuser, so logging it would break the uid check below.
        Assert.Contains("PUT /rtdb/{instance}/value", log, StringComparison.Ordinal);
        Assert.Contains(" at Orvane.Server.Realtime.RealtimeInstance", log, StringComparison.Ordinal);
        Assert.DoesNotContain(token, log, StringComparison.Ordinal);
        Assert.DoesNotContain("body-text-never-logged", log, StringComparison.Ordinal);
        Assert.DoesNotContain(uid, log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_error_a_service_logs_with_its_exception_reaches_the_log_without_the_values()
    {
        await using var server = await TestServer.StartAsync();
        var logger = server.Server.Services.GetRequiredService<ILogger<DataFolderTests>>();

        // "detail" is the exception's message and "secret-value" a template argument. The log must
        // show the template with {Job} and {Who} unfilled, plus the exception type, so neither
        // text reaches the file.
        logger.LogError(new InvalidDataException("detail"), "Job {Job} failed for {Who}", "draw", "secret-value");

        var log = await File.ReadAllTextAsync(Path.Combine(server.DataFolder, "server.log"), Cancel);
        Assert.Contains("Orvane.Server.Tests.DataFolderTests (Job {Job} failed for {Who})", log, StringComparison.Ordinal);
        Assert.Contains("System.IO.InvalidDataException", log, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-value", log, StringComparison.Ordinal);
        Assert.DoesNotContain("detail", log, StringComparison.Ordinal);
    }
}
