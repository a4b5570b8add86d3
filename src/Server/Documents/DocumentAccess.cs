namespace Orvane.Server.Documents;

/// <summary>
/// What a signed-in player may read. Everything in the document database is written by the
/// server; players only read: their own prizes in "rewards" and their own payouts in
/// "transactions" (the owner's uid in "userId"), and the public boosts of any draw event.
/// </summary>
public static class DocumentAccess
{
    public const string OwnerField = "userId";

    private static readonly string[] OwnedCollections = ["rewards", "transactions"];

    private static bool IsOwned(DocumentPath collection) =>
        collection.Segments.Count == 1 && OwnedCollections.Contains(collection.Segments[0], StringComparer.Ordinal);

    private static bool IsPublic(DocumentPath collection) =>
        collection.Segments.Count == 3 && collection.Segments[0] == "events" && collection.Segments[2] == "publicBoosts";

    /// <summary>
    /// A single document: public boosts always; an owned document when it is the caller's. A
    /// missing owned document reads as missing, so a player can wait for their payout record
    /// before the server has written it; it tells nothing about anyone else's.
    /// </summary>
    public static bool CanRead(DocumentPath document, StoredDocument? stored, string uid)
    {
        var collection = DocumentPath.Parse(document.ParentText);
        if (IsPublic(collection))
            return true;
        if (!IsOwned(collection))
            return false;
        return stored is null || IsOwner(stored, uid);
    }

    /// <summary>
    /// A query is allowed only when it can return nothing but readable documents: on an owned
    /// collection it must hold the filter <c>userId == caller</c>, so the check lives in the query.
    /// </summary>
    public static bool CanQuery(DocumentQuery query, string uid)
    {
        if (IsPublic(query.Collection))
            return true;
        if (!IsOwned(query.Collection))
            return false;
        return query.Filters.Any(f => f.Operator == FilterOperator.Equal
            && string.Equals(f.Field, OwnerField, StringComparison.Ordinal)
            && f.Value is string owner && string.Equals(owner, uid, StringComparison.Ordinal));
    }

    private static bool IsOwner(StoredDocument stored, string uid) =>
        stored.Fields.TryGetValue(OwnerField, out var owner) && owner is string s && string.Equals(s, uid, StringComparison.Ordinal);
}
