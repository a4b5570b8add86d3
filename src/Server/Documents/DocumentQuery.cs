/*
 * Validates a query once and then evaluates it in memory. The constructor parses paths, normalises
 * operands and throws InvalidDocumentException on a broken rule, so Run and Matches can rely on
 * the stored lists without checking again. Run filters with Matches, sorts with CompareDocuments,
 * drops everything up to the cursor with IsAfterCursor and applies the limit last.
 * CompareDocuments and IsAfterCursor must agree on direction and tie-breaking, or pages would
 * overlap or skip documents.
 */
using Orvane.Wire;

namespace Orvane.Server.Documents;

/// <summary>
/// A compound query on one collection: equality, in-list and range filters on dotted field
/// paths, ordering, a limit and a start-after cursor. Results are ordered by the given fields
/// and then by document id, so the order is total and stable.
/// </summary>
public sealed class DocumentQuery
{
    public const int MaxInValues = 30;
    public const int MaxLimit = 10_000;

    /// <summary>
    /// Each filter and ordering keeps its parsed field path beside it, so the path is not parsed
    /// again for every document.
    /// </summary>
    private readonly List<(FieldFilter Filter, string[] Path)> _filters = [];
    private readonly List<(FieldOrder Order, string[] Path)> _orders = [];

    public DocumentQuery(string collection, IEnumerable<FieldFilter>? filters = null, IEnumerable<FieldOrder>? orderBy = null,
        int? limit = null, QueryCursor? startAfter = null)
    {
        if (!DocumentPath.TryParse(collection, out var path, out var problem))
            throw new InvalidDocumentException(problem);
        if (!path.IsCollection)
            throw new InvalidDocumentException($"\"{DocValues.Printable(collection)}\" is a document path, not a collection");
        Collection = path;

        foreach (var filter in filters ?? [])
        {
            var fieldPath = DocValues.ParseFieldPath(filter.Field);
            if (filter.Operator == FilterOperator.In)
            {
                if (filter.Values is null || filter.Values.Count == 0 || filter.Values.Count > MaxInValues)
                    throw new InvalidDocumentException($"An \"in\" filter needs 1 to {MaxInValues} values");
            }
            else if (filter.IsRange && filter.Value is null)
            {
                throw new InvalidDocumentException("A range filter cannot compare with null");
            }

            // Operands are normalised before they are compared with stored values. The "with"
            // expression makes a copy, so the caller's filter record stays unchanged.
            _filters.Add((filter with { Value = DocValues.Normalize(filter.Value), Values = filter.Values?.Select(v => DocValues.Normalize(v)).ToList() }, fieldPath));
        }

        // Counts distinct fields, not filters: "score" >= 10 together with "score" < 20 is one
        // range field and allowed, while ranges on "score" and "level" are refused.
        var rangeFields = _filters.Where(f => f.Filter.IsRange).Select(f => f.Filter.Field).Distinct(StringComparer.Ordinal).ToList();
        if (rangeFields.Count > 1)
            throw new InvalidDocumentException("Range filters are allowed on one field only");

        foreach (var order in orderBy ?? [])
            _orders.Add((order, DocValues.ParseFieldPath(order.Field)));
        // A range without an ordering gains an ascending one on its field, so "score" > 5 alone
        // returns results by rising score. The added ordering counts like a requested one, also
        // for the cursor checks below, which is why they come later.
        if (rangeFields.Count == 1)
        {
            if (_orders.Count == 0)
                _orders.Add((new FieldOrder(rangeFields[0]), DocValues.ParseFieldPath(rangeFields[0])));
            else if (!string.Equals(_orders[0].Order.Field, rangeFields[0], StringComparison.Ordinal))
                throw new InvalidDocumentException($"With a range filter on \"{DocValues.Printable(rangeFields[0])}\" the first ordering must be on that field");
        }

        if (limit is not null && (limit <= 0 || limit > MaxLimit))
            throw new InvalidDocumentException($"The limit must be 1 to {MaxLimit}");
        Limit = limit;

        // Without a document id a cursor may give fewer values than there are orderings and then
        // marks a position by its leading fields. With an id the counts must match; a query with
        // no orderings therefore takes an id and zero values.
        if (startAfter is not null)
        {
            if (startAfter.Values.Count == 0 && startAfter.DocumentId is null)
                throw new InvalidDocumentException("A cursor needs values or a document id");
            if (startAfter.Values.Count > _orders.Count)
                throw new InvalidDocumentException("A cursor has more values than the query has orderings");
            if (startAfter.DocumentId is not null)
            {
                if (startAfter.Values.Count != _orders.Count)
                    throw new InvalidDocumentException("A cursor with a document id needs one value per ordering");
                if (!DocumentPath.IsValidId(startAfter.DocumentId, out var idProblem))
                    throw new InvalidDocumentException(idProblem);
            }

            StartAfter = new QueryCursor(startAfter.Values.Select(v => DocValues.Normalize(v)).ToList(), startAfter.DocumentId);
        }
    }

    public DocumentPath Collection { get; }
    public IEnumerable<FieldFilter> Filters => _filters.Select(f => f.Filter);
    /// <summary>
    /// Includes the ordering that the constructor adds for a range filter.
    /// </summary>
    public IEnumerable<FieldOrder> OrderBy => _orders.Select(o => o.Order);
    public int? Limit { get; }
    public QueryCursor? StartAfter { get; }

    /// <summary>Runs the query over the documents of its collection.</summary>
    public List<StoredDocument> Run(IEnumerable<StoredDocument> collection)
    {
        // The limit has to come after the cursor. For ids a, b, c with a cursor at a and limit 1,
        // the cursor leaves b and c and the limit returns b; limiting first would keep only a,
        // which the cursor then drops.
        var matching = collection.Where(Matches).ToList();
        matching.Sort(CompareDocuments);
        IEnumerable<StoredDocument> result = matching;
        if (StartAfter is not null)
            result = result.Where(IsAfterCursor);
        if (Limit is not null)
            result = result.Take(Limit.Value);
        return result.ToList();
    }

    /// <summary>
    /// Tests one document against the filters, which must all hold, and the ordering fields; cursor
    /// and limit play no part. A missing field fails even an equality filter on null, since absent
    /// and null are different here.
    /// </summary>
    public bool Matches(StoredDocument document)
    {
        foreach (var (filter, path) in _filters)
        {
            if (!DocValues.TryGetField(document.Fields, path, out var value))
                return false;
            // The order of the arms matters: Equal and In are settled first, so the type-rank test
            // applies to ranges only. The last arm is GreaterThanOrEqual.
            var ok = filter.Operator switch
            {
                FilterOperator.Equal => DocValues.ValueEquals(value, filter.Value),
                FilterOperator.In => filter.Values!.Any(v => DocValues.ValueEquals(value, v)),
                // a range compares only values of the operand's kind, as the hosted service does
                _ when DocValues.TypeRank(value) != DocValues.TypeRank(filter.Value) => false,
                FilterOperator.LessThan => DocValues.Compare(value, filter.Value) < 0,
                FilterOperator.LessThanOrEqual => DocValues.Compare(value, filter.Value) <= 0,
                FilterOperator.GreaterThan => DocValues.Compare(value, filter.Value) > 0,
                _ => DocValues.Compare(value, filter.Value) >= 0,
            };
            if (!ok)
                return false;
        }

        // a document without an ordering field is not part of an ordered result
        foreach (var (_, path) in _orders)
        {
            if (!DocValues.TryGetField(document.Fields, path, out _))
                return false;
        }

        return true;
    }

    /// <summary>
    /// Ids break ties in the direction of the last ordering, or ascending when there is none.
    /// </summary>
    private bool LastDescending => _orders.Count > 0 && _orders[^1].Order.Descending;

    /// <summary>
    /// The TryGetField results can be ignored because Matches has already dropped documents that
    /// lack an ordering field. With "score" descending, a and b both at 7 compare equal, so the
    /// negated id comparison puts b before a.
    /// </summary>
    private int CompareDocuments(StoredDocument a, StoredDocument b)
    {
        foreach (var (order, path) in _orders)
        {
            DocValues.TryGetField(a.Fields, path, out var x);
            DocValues.TryGetField(b.Fields, path, out var y);
            var c = DocValues.Compare(x, y);
            if (c != 0)
                return order.Descending ? -c : c;
        }

        var byId = string.CompareOrdinal(a.Id, b.Id);
        return LastDescending ? -byId : byId;
    }

    /// <summary>
    /// Compares field by field as CompareDocuments does, with the cursor in place of the second
    /// document. With "score" descending and a cursor value of 50, a score of 40 compares negative,
    /// is negated and counts as after; 60 does not.
    /// </summary>
    private bool IsAfterCursor(StoredDocument document)
    {
        var cursor = StartAfter!;
        for (var i = 0; i < cursor.Values.Count; i++)
        {
            var (order, path) = _orders[i];
            DocValues.TryGetField(document.Fields, path, out var value);
            var c = DocValues.Compare(value, cursor.Values[i]);
            if (c != 0)
                return (order.Descending ? -c : c) > 0;
        }

        // A document equal on all the cursor's values is skipped when there is no id to place it
        // among the ties.
        if (cursor.DocumentId is null)
            return false;
        var byId = string.CompareOrdinal(document.Id, cursor.DocumentId);
        return (LastDescending ? -byId : byId) > 0;
    }
}
