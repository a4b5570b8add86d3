using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// Reads one subtree of an instance from its rows, on a connection of its own with the
/// statements prepared once: the node's own row, then the key range of everything below it
/// (each one search of the primary key), and the instance's revision in the same read
/// transaction, so the value and the revision come from one committed state. Not thread-safe:
/// the instance lends each reader to one caller at a time.
/// </summary>
internal sealed class StoredNodes : IDisposable
{
    private const string SelectNode = "SELECT value FROM rtdb_nodes WHERE instance = $instance AND path = $path";
    private const string SelectBelow = "SELECT path, value FROM rtdb_nodes WHERE instance = $instance AND path >= $from AND path < $to";
    private const string SelectAll = "SELECT path, value FROM rtdb_nodes WHERE instance = $instance";
    private const string SelectRevision = "SELECT revision FROM rtdb_meta WHERE instance = $instance";
    // the first row from a key on, or after one, below a node: its path alone, never its value
    private const string SelectFirstFrom = "SELECT path FROM rtdb_nodes WHERE instance = $instance AND path >= $key AND path < $to ORDER BY path LIMIT 1";
    private const string SelectFirstAfter = "SELECT path FROM rtdb_nodes WHERE instance = $instance AND path > $key AND path < $to ORDER BY path LIMIT 1";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _node;
    private readonly SqliteCommand _below;
    private readonly SqliteCommand _all;
    private readonly SqliteCommand _revision;
    private readonly SqliteCommand _firstFrom;
    private readonly SqliteCommand _firstAfter;
    private readonly SqliteParameter _nodePath;
    private readonly SqliteParameter _from;
    private readonly SqliteParameter _to;

    public StoredNodes(SqliteConnection connection, string instance)
    {
        _connection = connection;
        SqliteCommand Prepare(string sql) => Sql.Command(connection, null, sql, ("$instance", instance));

        _node = Prepare(SelectNode);
        _nodePath = _node.Parameters.Add("$path", SqliteType.Text);
        _below = Prepare(SelectBelow);
        _from = _below.Parameters.Add("$from", SqliteType.Text);
        _to = _below.Parameters.Add("$to", SqliteType.Text);
        _all = Prepare(SelectAll);
        _revision = Prepare(SelectRevision);
        _firstFrom = Prepare(SelectFirstFrom);
        _firstAfter = Prepare(SelectFirstAfter);
        foreach (var command in new[] { _firstFrom, _firstAfter })
        {
            command.Parameters.Add("$key", SqliteType.Text);
            command.Parameters.Add("$to", SqliteType.Text);
        }
    }

    private IEnumerable<SqliteCommand> All => [_node, _below, _all, _revision, _firstFrom, _firstAfter];

    /// <summary>The stored value at <paramref name="path"/> (null when missing) and the revision it belongs to.</summary>
    public (JsonNode? Value, long Revision) Read(DatabasePath path)
    {
        using var transaction = _connection.BeginTransaction(deferred: true);
        foreach (var command in All)
            command.Transaction = transaction;
        try
        {
            var revision = _revision.ExecuteScalar() is long r ? r : 0;
            var value = ReadValue(path);
            transaction.Commit();
            return (value, revision);
        }
        finally
        {
            foreach (var command in All)
                command.Transaction = null;
        }
    }

    /// <summary>
    /// The keys of the children stored below <paramref name="path"/> (not the root), in the rows'
    /// order, without reading a value: one search of the primary key per child, which then skips
    /// that child's whole subtree. None for a leaf or a missing node.
    /// </summary>
    public IReadOnlyList<string> ChildKeys(DatabasePath path)
    {
        var prefix = path.Text + "/";
        var keys = new List<string>();
        using var transaction = _connection.BeginTransaction(deferred: true);
        _firstFrom.Transaction = _firstAfter.Transaction = transaction;
        try
        {
            var (next, inclusive) = (prefix, true);
            while (First(inclusive ? _firstFrom : _firstAfter, next, path.Text + "0") is { } row)
            {
                var rest = row[prefix.Length..];
                var slash = rest.IndexOf('/', StringComparison.Ordinal);
                var key = slash < 0 ? rest : rest[..slash];
                keys.Add(key);
                // a leaf child is its one row; below a node child everything lies before its key + "0" ('/' + 1)
                (next, inclusive) = slash < 0 ? (row, false) : (prefix + key + "0", true);
            }

            transaction.Commit();
            return keys;
        }
        finally
        {
            _firstFrom.Transaction = _firstAfter.Transaction = null;
        }
    }

    private static string? First(SqliteCommand select, string key, string to)
    {
        select.Parameters["$key"].Value = key;
        select.Parameters["$to"].Value = to;
        return select.ExecuteScalar() as string;
    }

    /// <summary>The stored value alone, for a caller that holds the instance's lock (no write can come in between).</summary>
    public JsonNode? ReadValue(DatabasePath path)
    {
        if (path.IsRoot)
            return Build(path, _all);

        _nodePath.Value = path.Text;
        if (_node.ExecuteScalar() is string leaf)
            return TreeValues.LeafFromText(leaf);
        _from.Value = path.Text + "/";
        _to.Value = path.Text + "0";
        return Build(path, _below);
    }

    // rows below the node, each put in place by its path relative to the node
    private static JsonNode? Build(DatabasePath at, SqliteCommand select)
    {
        var prefix = at.IsRoot ? 0 : at.Text.Length + 1;
        var result = new JsonObject();
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                var relative = DatabasePath.Parse(reader.GetString(0)[prefix..]);
                var leaf = TreeValues.LeafFromText(reader.GetString(1));
                if (relative.IsRoot)
                    return leaf;
                DatabaseValues.SetInPlace(result, relative, leaf);
            }
        }

        return result.Count == 0 ? null : result;
    }

    public void Dispose()
    {
        foreach (var command in All)
            command.Dispose();
        _connection.Dispose();
    }
}
