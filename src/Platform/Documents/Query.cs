using System.Text.Json.Nodes;
using Orvane.Platform.Backend;

namespace Orvane.Platform.Documents;

/// <summary>
/// A query on one collection, built step by step (each step returns a new query): equality,
/// in-list and range filters on dotted field paths (range on one field only), ordering, a limit
/// and a start-after cursor. Results are ordered by the ordering fields and then by document id.
/// </summary>
public class Query
{
    private readonly List<(string Field, string Op, object? Value)> _filters = [];
    private readonly List<(string Field, bool Descending)> _orders = [];
    private int? _limit;
    private (IReadOnlyList<object?> Values, string? DocumentId)? _startAfter;

    internal Query(IDocumentDatabase database, string path)
    {
        Database = database;
        Path = path;
    }

    private Query(Query from) : this(from.Database, from.Path)
    {
        _filters.AddRange(from._filters);
        _orders.AddRange(from._orders);
        _limit = from._limit;
        _startAfter = from._startAfter;
    }

    public IDocumentDatabase Database { get; }

    /// <summary>The collection's path.</summary>
    public string Path { get; }

    public Query WhereEqualTo(string fieldPath, object? value) => With(q => q._filters.Add((fieldPath, "==", value)));

    public Query WhereIn(string fieldPath, IEnumerable<object?> values) => With(q => q._filters.Add((fieldPath, "in", values.ToList())));

    public Query WhereLessThan(string fieldPath, object value) => With(q => q._filters.Add((fieldPath, "<", value)));

    public Query WhereLessThanOrEqualTo(string fieldPath, object value) => With(q => q._filters.Add((fieldPath, "<=", value)));

    public Query WhereGreaterThan(string fieldPath, object value) => With(q => q._filters.Add((fieldPath, ">", value)));

    public Query WhereGreaterThanOrEqualTo(string fieldPath, object value) => With(q => q._filters.Add((fieldPath, ">=", value)));

    public Query OrderBy(string fieldPath) => With(q => q._orders.Add((fieldPath, false)));

    public Query OrderByDescending(string fieldPath) => With(q => q._orders.Add((fieldPath, true)));

    public Query Limit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return With(q => q._limit = count);
    }

    /// <summary>
    /// Starts after this document's position: its values of the ordering fields and its id, so
    /// documents that tie with it on those values are neither lost nor repeated on the next page.
    /// </summary>
    public Query StartAfter(DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists)
            throw new ArgumentException("A cursor needs a document that exists", nameof(snapshot));
        var values = new List<object?>();
        foreach (var (field, _) in EffectiveOrders())
        {
            if (!snapshot.TryGetValue(field, out var value))
                throw new ArgumentException($"The cursor document has no field \"{field}\" to order by", nameof(snapshot));
            values.Add(value);
        }

        return With(q => q._startAfter = (values, snapshot.Id));
    }

    /// <summary>Starts after these values of the ordering fields; every document equal to them is skipped.</summary>
    public Query StartAfter(params object?[] fieldValues)
    {
        if (fieldValues.Length == 0)
            throw new ArgumentException("A cursor needs at least one value", nameof(fieldValues));
        return With(q => q._startAfter = (fieldValues.ToList(), null));
    }

    public Task<QuerySnapshot> GetSnapshotAsync() => Database.GetQueryAsync(this);

    public ListenerRegistration Listen(Action<QuerySnapshot> onSnapshot, Action<BackendException>? onError = null) =>
        Database.ListenQuery(this, onSnapshot, onError);

    // the server orders by the range field when nothing else is given; a cursor must match that
    private List<(string Field, bool Descending)> EffectiveOrders()
    {
        if (_orders.Count > 0)
            return _orders;
        var range = _filters.FirstOrDefault(f => f.Op is "<" or "<=" or ">" or ">=");
        return range.Field is null ? [] : [(range.Field, false)];
    }

    private Query With(Action<Query> change)
    {
        var copy = new Query(this);
        change(copy);
        return copy;
    }

    /// <summary>The query in the server's wire form.</summary>
    internal JsonObject ToJson()
    {
        var json = new JsonObject { ["collection"] = Path };
        if (_filters.Count > 0)
        {
            json["where"] = new JsonArray(_filters.Select(f => (JsonNode)(f.Op == "in"
                ? new JsonObject { ["field"] = f.Field, ["op"] = f.Op, ["values"] = new JsonArray(((List<object?>)f.Value!).Select(DocumentValues.Encode).ToArray()) }
                : new JsonObject { ["field"] = f.Field, ["op"] = f.Op, ["value"] = DocumentValues.Encode(f.Value) })).ToArray());
        }

        if (_orders.Count > 0)
            json["orderBy"] = new JsonArray(_orders.Select(o => (JsonNode)new JsonObject { ["field"] = o.Field, ["direction"] = o.Descending ? "desc" : "asc" }).ToArray());
        if (_limit is not null)
            json["limit"] = _limit.Value;
        if (_startAfter is { } cursor)
        {
            var c = new JsonObject { ["values"] = new JsonArray(cursor.Values.Select(DocumentValues.Encode).ToArray()) };
            if (cursor.DocumentId is not null)
                c["documentId"] = cursor.DocumentId;
            json["startAfter"] = c;
        }

        return json;
    }
}
