using Microsoft.Data.Sqlite;

namespace Orvane.Server.Storage;

/// <summary>
/// The server's one SQLite file (WAL mode). Each service creates its own tables through
/// <see cref="EnsureSchema"/> at start-up and opens a short-lived connection per operation;
/// the connection pool keeps that cheap. Every statement takes its values as parameters.
/// </summary>
public sealed class SqliteStore
{
    public const string FileName = "server.db";

    private readonly string _connectionString;

    public string FilePath { get; }

    public SqliteStore(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        // SQLite gives its -wal and -shm files the mode of the database file: owner-only
        DataFolder.EnsureFile(FilePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        using var connection = Open();
        Sql.Execute(connection, null, "PRAGMA journal_mode=WAL;");
    }

    /// <summary>An open connection with foreign keys on and a busy time-out, for one operation.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Sql.Execute(connection, null, "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;");
        return connection;
    }

    /// <summary>Runs idempotent DDL (CREATE TABLE IF NOT EXISTS …) for one service.</summary>
    public void EnsureSchema(string ddl)
    {
        using var connection = Open();
        Sql.Execute(connection, null, ddl);
    }

    /// <summary>Runs <paramref name="work"/> inside one immediate (write-locking) transaction.</summary>
    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    /// <summary>Runs one writing statement in its own immediate transaction; the count of rows it changed.</summary>
    public int Execute(string sql, params (string Name, object? Value)[] parameters) =>
        InTransaction((connection, transaction) => Sql.Execute(connection, transaction, sql, parameters));

    /// <summary>Reads the first value of one statement outside any transaction; null for no row or SQL NULL.</summary>
    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        return Sql.Scalar(connection, null, sql, parameters);
    }

    /// <summary>Reads the rows of one statement outside any transaction.</summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        return Sql.Query(connection, null, sql, read, parameters);
    }

    /// <summary>Releases pooled connections so the file can be moved or deleted (tests, shutdown).</summary>
    public static void ReleasePooledConnections() => SqliteConnection.ClearAllPools();
}
