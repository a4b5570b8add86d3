/*
 * Translates between JSON and the query and document types. ToQuery checks the shape of a request
 * body and decodes its values, then leaves the rules on fields, limits and cursors to the
 * DocumentQuery constructor; both report problems as InvalidDocumentException. In the other
 * direction, Document, Documents and Error each pass a callback to Write, which owns the buffer
 * and returns the finished text.
 */
using System.Text;
using System.Text.Json;
using Orvane.Wire;

namespace Orvane.Server.Documents;

/// <summary>Turns wire bodies into queries and documents into wire JSON.</summary>
internal static class DocumentWire
{
    public static DocumentQuery ToQuery(QueryBody body)
    {
        if (body.Collection is null)
            throw new InvalidDocumentException("\"collection\" is required");
        var filters = (body.Where ?? []).Select(ToFilter).ToList();
        // A missing direction means ascending, and matching is case-sensitive, so "DESC" is
        // refused. A missing field name becomes "" and is left to the field path parsing in
        // DocumentQuery.
        var orders = (body.OrderBy ?? []).Select(o => new FieldOrder(o.Field ?? "", o.Direction switch
        {
            null or "asc" => false,
            "desc" => true,
            _ => throw new InvalidDocumentException("\"direction\" is \"asc\" or \"desc\""),
        })).ToList();
        // Missing cursor values become an empty list; whether that is acceptable depends on the
        // document id and the orderings, which DocumentQuery checks.
        QueryCursor? cursor = body.StartAfter is null
            ? null
            : new QueryCursor((body.StartAfter.Values ?? []).Select(v => DocValues.Decode(v)).ToList(), body.StartAfter.DocumentId);
        return new DocumentQuery(body.Collection, filters, orders, body.Limit, cursor);
    }

    private static FieldFilter ToFilter(FilterBody filter)
    {
        var op = filter.Op switch
        {
            "==" => FilterOperator.Equal,
            "in" => FilterOperator.In,
            "<" => FilterOperator.LessThan,
            "<=" => FilterOperator.LessThanOrEqual,
            ">" => FilterOperator.GreaterThan,
            ">=" => FilterOperator.GreaterThanOrEqual,
            null => throw new InvalidDocumentException("A filter needs \"op\""),
            _ => throw new InvalidDocumentException($"Unknown filter operator \"{DocValues.Printable(filter.Op)}\""),
        };
        // The operator decides which operand property must be present, and supplying the other one
        // is an error instead of being ignored: "in" takes only "values", the rest only "value".
        if (op == FilterOperator.In)
        {
            if (filter.Value is not null || filter.Values is null)
                throw new InvalidDocumentException("An \"in\" filter takes \"values\"");
            return new FieldFilter(filter.Field ?? "", op, null, filter.Values.Select(v => DocValues.Decode(v)).ToList());
        }

        if (filter.Values is not null || filter.Value is null)
            throw new InvalidDocumentException($"A \"{filter.Op}\" filter takes \"value\"");
        return new FieldFilter(filter.Field ?? "", op, DocValues.Decode(filter.Value.Value));
    }

    /// <summary>
    /// The path is passed separately because the document may be null and its path and id are still
    /// reported.
    /// </summary>
    public static string Document(DocumentPath path, StoredDocument? document) => Write(w => WriteDocument(w, path, document));

    public static string Documents(IReadOnlyList<StoredDocument> documents) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("documents");
        foreach (var document in documents)
            WriteDocument(w, DocumentPath.Parse(document.Path), document);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// Fields and times appear only for an existing document. A missing "rewards/r1" gives
    /// {"path":"rewards/r1","id":"r1","exists":false}.
    /// </summary>
    private static void WriteDocument(Utf8JsonWriter w, DocumentPath path, StoredDocument? document)
    {
        w.WriteStartObject();
        w.WriteString("path", path.Text);
        w.WriteString("id", path.Id);
        w.WriteBoolean("exists", document is not null);
        if (document is not null)
        {
            w.WritePropertyName("fields");
            DocValues.WriteFields(w, document.Fields);
            WriteTime(w, "createTime", document.CreateTime);
            WriteTime(w, "updateTime", document.UpdateTime);
        }

        w.WriteEndObject();
    }

    private static void WriteTime(Utf8JsonWriter w, string name, DocTimestamp t)
    {
        w.WriteStartObject(name);
        w.WriteNumber("seconds", t.Seconds);
        w.WriteNumber("nanos", t.Nanoseconds);
        w.WriteEndObject();
    }

    /// <summary>
    /// Gives {"error":{"code":...,"message":...}}, the payload of the live "error" event.
    /// </summary>
    public static string Error(string code, string message) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("error");
        w.WriteString("code", code);
        w.WriteString("message", message);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    private static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // The inner using disposes the writer, which flushes its pending bytes into the buffer;
        // reading the buffer before that could return truncated JSON.
        using (var writer = new Utf8JsonWriter(buffer))
            write(writer);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
