/*
 * Builds parameterised SQLite commands through Command, which Execute and Scalar run and dispose
 * at once, while a direct caller owns the command it gets and must dispose it after reading rows.
 */
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Accounts;

/// <summary>Short helpers for parameterised statements inside a transaction.</summary>
internal static class Sql
{
    public static int Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        var value = command.ExecuteScalar();
        // Folds SQL NULL into null, so a caller cannot tell a NULL column from a missing row.
        return value is DBNull ? null : value;
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // Null becomes DBNull because the SQLite provider refuses to bind a parameter whose value
        // is plain null.
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
