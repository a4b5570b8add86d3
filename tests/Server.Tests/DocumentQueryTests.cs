/*
 * Runs DocumentQuery objects over in-memory arrays of documents and compares the ids that come
 * back, in order. A shared array mixes value types in the same field to pin down filtering and
 * sorting across types. Two further tests build their own documents for timestamps and for cursors
 * over equal values.
 */
using Orvane.Server.Documents;
using Orvane.Wire;

namespace Orvane.Server.Tests;

/// <summary>The query engine over a fixed set of documents, without HTTP.</summary>
public class DocumentQueryTests
{
    /// <summary>
    /// Fields go through NormalizeMap before they are stored. The last three arguments are left at
    /// their defaults, as these tests compare ids and do not look at them.
    /// </summary>
    private static StoredDocument Doc(string id, params (string Key, object? Value)[] fields) =>
        new("c/" + id, id, DocValues.NormalizeMap(fields.ToDictionary(f => f.Key, f => f.Value)), default, default, 0);

    /// <summary>
    /// Field "n" is a whole number, a fraction, text, null, and in "e" missing, so one query on it
    /// shows how each kind is treated.
    /// </summary>
    private static readonly StoredDocument[] Docs =
    [
        Doc("a", ("n", 1L), ("s", "x"), ("prize", new Dictionary<string, object?> { ["gameId"] = "g1" })),
        Doc("b", ("n", 2.5), ("s", "y"), ("prize", new Dictionary<string, object?> { ["gameId"] = "g2" })),
        Doc("c", ("n", 3L), ("s", "z")),
        Doc("d", ("n", "3"), ("s", "x")),
        Doc("e", ("s", "x")),
        Doc("f", ("n", null), ("s", "w")),
    ];

    private static string Ids(DocumentQuery query) => string.Join(",", query.Run(Docs).Select(d => d.Id));

    /// <summary>
    /// The expected ids are in result order. In the "In" row, 3.0 finds "c", which holds the
    /// integer 3, so numbers match by value across types, but the text "3" in "d" does not. In the
    /// last row the three documents tie on "s", and the ids run e,d,a because ties follow the id in
    /// the direction of the descending order.
    /// </summary>
    public static TheoryData<string, DocumentQuery> Cases => new()
    {
        { "a,b,c,d,e,f", new DocumentQuery("c") },
        { "a,d,e", new DocumentQuery("c", [new FieldFilter("s", FilterOperator.Equal, "x")]) },
        { "a", new DocumentQuery("c", [new FieldFilter("prize.gameId", FilterOperator.Equal, "g1")]) },
        { "a,c", new DocumentQuery("c", [new FieldFilter("n", FilterOperator.In, null, [1L, 3.0])]) },
        // a range compares numbers with numbers only: neither the text "3" nor null nor a missing field
        { "b,c", new DocumentQuery("c", [new FieldFilter("n", FilterOperator.GreaterThan, 1L)]) },
        { "a,b", new DocumentQuery("c", [new FieldFilter("n", FilterOperator.LessThan, 3L)]) },
        { "b,c", new DocumentQuery("c", [new FieldFilter("n", FilterOperator.GreaterThanOrEqual, 2.5), new FieldFilter("n", FilterOperator.LessThanOrEqual, 3L)]) },
        { "f", new DocumentQuery("c", [new FieldFilter("n", FilterOperator.Equal, null)]) },
        // ordering skips documents without the field; types sort null < numbers < text
        { "f,a,b,c,d", new DocumentQuery("c", orderBy: [new FieldOrder("n")]) },
        { "d,c,b,a,f", new DocumentQuery("c", orderBy: [new FieldOrder("n", Descending: true)]) },
        { "f,a", new DocumentQuery("c", orderBy: [new FieldOrder("n")], limit: 2) },
        { "b,c,d", new DocumentQuery("c", orderBy: [new FieldOrder("n")], startAfter: new QueryCursor([1L])) },
        { "e,d,a", new DocumentQuery("c", [new FieldFilter("s", FilterOperator.Equal, "x")], [new FieldOrder("s", true)]) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Filters_order_limit_and_cursor(string expected, DocumentQuery query) => Assert.Equal(expected, Ids(query));

    [Fact]
    public void Timestamps_compare_by_seconds_then_nanoseconds_and_cross_the_epoch()
    {
        var docs = new[]
        {
            Doc("late", ("t", new DocTimestamp(10, 1))),
            Doc("early", ("t", new DocTimestamp(-1, 999_999_999))),
            Doc("mid", ("t", new DocTimestamp(10, 0))),
        };
        // "early" has large nanos but lies at second -1, before the epoch, so the filter drops it.
        // "mid" and "late" share second 10 and are separated by one nanosecond.
        var query = new DocumentQuery("c", [new FieldFilter("t", FilterOperator.GreaterThanOrEqual, new DocTimestamp(0, 0))], [new FieldOrder("t")]);

        Assert.Equal(["mid", "late"], query.Run(docs).Select(d => d.Id));
        // A tick is 100 nanoseconds. One tick before the epoch is therefore second -1 plus
        // 999,999,900 nanos: the seconds round down and the nanos stay positive.
        Assert.Equal(new DocTimestamp(-1, 999_999_900), DocTimestamp.FromDateTimeOffset(DateTimeOffset.UnixEpoch.AddTicks(-1)));
    }

    [Fact]
    public void A_value_only_cursor_skips_every_tie_while_a_document_cursor_keeps_them()
    {
        // Five documents tie at 7 and "z" has 6, so the full descending order is d4,d3,d2,d1,d0,z.
        var docs = Enumerable.Range(0, 5).Select(i => Doc("d" + i, ("t", 7L))).Append(Doc("z", ("t", 6L))).ToArray();

        // A cursor with just the value 7 passes over the whole tie and leaves "z". Adding the id
        // "d2" marks an exact place in it, so d1 and d0 still follow. Paging by value alone would
        // lose the rest of a tie that a page boundary splits.
        var valueOnly = new DocumentQuery("c", orderBy: [new FieldOrder("t", true)], startAfter: new QueryCursor([7L]));
        var atDocument = new DocumentQuery("c", orderBy: [new FieldOrder("t", true)], startAfter: new QueryCursor([7L], "d2"));

        Assert.Equal(["z"], valueOnly.Run(docs).Select(d => d.Id));
        Assert.Equal(["d1", "d0", "z"], atDocument.Run(docs).Select(d => d.Id));
    }
}
