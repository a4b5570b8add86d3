using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// The statements of a realtime write, prepared once on one connection of their own: a write
/// then costs the SQLite work alone, not the opening of a connection and the parsing of its SQL.
/// Not thread-safe; its instance uses it under its lock.
/// </summary>
internal sealed class WriteStatements : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _deleteNode;
    private readonly SqliteCommand _deleteBelow;
    private readonly SqliteCommand _insert;
    private readonly SqliteCommand _revision;
    private readonly SqliteParameter _nodePath;
    private readonly SqliteParameter _from;
    private readonly SqliteParameter _to;
    private readonly SqliteParameter _leafPath;
    private readonly SqliteParameter _leafValue;
    private readonly SqliteParameter _revisionValue;

    public WriteStatements(SqliteConnection connection, string instance)
    {
        _connection = connection;
        SqliteCommand Prepare(string sql) => Sql.Command(connection, null, sql, ("$instance", instance));

        _deleteNode = Prepare(RealtimeInstance.SubtreeDeletes[0]);
        _nodePath = _deleteNode.Parameters.Add("$path", SqliteType.Text);
        _deleteBelow = Prepare(RealtimeInstance.SubtreeDeletes[1]);
        _from = _deleteBelow.Parameters.Add("$from", SqliteType.Text);
        _to = _deleteBelow.Parameters.Add("$to", SqliteType.Text);
        _insert = Prepare(RealtimeInstance.InsertLeaf);
        _leafPath = _insert.Parameters.Add("$path", SqliteType.Text);
        _leafValue = _insert.Parameters.Add("$value", SqliteType.Text);
        _revision = Prepare(RealtimeInstance.SetRevision);
        _revisionValue = _revision.Parameters.Add("$revision", SqliteType.Integer);
        DeleteAll = Prepare(RealtimeInstance.DeleteAll);
    }

    public SqliteCommand DeleteAll { get; }

    /// <summary>The connection the statements run on, for work that commits with a write.</summary>
    public SqliteConnection Connection => _connection;

    private IEnumerable<SqliteCommand> All => [_deleteNode, _deleteBelow, _insert, _revision, DeleteAll];

    /// <summary>Starts the write's immediate transaction and enlists every statement in it.</summary>
    public SqliteTransaction Begin()
    {
        var transaction = _connection.BeginTransaction(deferred: false);
        foreach (var command in All)
            command.Transaction = transaction;
        return transaction;
    }

    public void RemoveNode(string path)
    {
        _nodePath.Value = path;
        _deleteNode.ExecuteNonQuery();
    }

    /// <summary>The node and everything below it: "a/b", then the key range from "a/b/" up to "a/b0".</summary>
    public void RemoveSubtree(string path)
    {
        RemoveNode(path);
        _from.Value = path + "/";
        _to.Value = path + "0";
        _deleteBelow.ExecuteNonQuery();
    }

    /// <summary>Stores one write: the node's old subtree goes, then its new leaves go in.</summary>
    public void Store(DatabasePath path, JsonNode? value)
    {
        if (path.IsRoot)
        {
            DeleteAll.ExecuteNonQuery();
        }
        else
        {
            RemoveSubtree(path.Text);
            // a leaf above the written node gives way to the new branch; a removal below a leaf leaves it be
            if (value is not null)
            {
                for (var above = path.Parent; above is not null; above = above.Parent)
                    RemoveNode(above.Text);
            }
        }

        foreach (var (leafPath, text) in TreeValues.Leaves(path, value))
            InsertLeaf(leafPath.Text, text);
    }

    public void InsertLeaf(string path, string json)
    {
        _leafPath.Value = path;
        _leafValue.Value = json;
        _insert.ExecuteNonQuery();
    }

    public void SetRevision(long revision)
    {
        _revisionValue.Value = revision;
        _revision.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var command in All)
            command.Dispose();
        _connection.Dispose();
    }
}
