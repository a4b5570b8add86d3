using Orvane.Server.Storage;

namespace Orvane.Server.Erasure;

/// <summary>Deletes a player's rows from a store's own tables, all in one transaction.</summary>
public static class PlayerRows
{
    /// <summary>Deletes the rows whose <c>Column</c> holds <paramref name="uid"/>, for each (table, column); the names are the store's own constants.</summary>
    public static void Delete(SqliteStore store, string uid, params (string Table, string Column)[] rows) =>
        store.InTransaction((connection, transaction) =>
        {
            foreach (var (table, column) in rows)
                Sql.Execute(connection, transaction, $"DELETE FROM {table} WHERE {column} = $uid", ("$uid", uid));
            return 0;
        });
}
