namespace Orvane.Boosts;

using Orvane.Core.Data;
using Orvane.Platform.Documents;

/// <summary>One boost of the current draw, from its public document.</summary>
public sealed class BoostData
{
    public BoostData(string boostId, FirestoreDataObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        BoostId = boostId ?? "";
        VantorId = data.OptionalString("vantorId") ?? "";
        ReplyStringId = data.OptionalString("replyStringId") ?? "";
        IsAnonymous = data.OptionalBool("anonymous") ?? true;
        Amount = data.LongOrReport("amount", 0);
        Type = ParseBoostType(data.StringOrReport("boostType", "<null>"));
        CreatedAt = data.TimestampOrReport("createdAt", new Timestamp(0, 0)).ToDateTime();
    }

    /// <summary>How a boost came about: bought in the game, or the house's start of the draw.</summary>
    public enum BoostType
    {
        Iap = 0,
        Start = 1,
    }

    public string BoostId { get; }

    public string VantorId { get; }

    public string ReplyStringId { get; }

    /// <summary>True unless the document says false: a boost shows its buyer only when asked to.</summary>
    public bool IsAnonymous { get; }

    public long Amount { get; }

    public BoostType Type { get; }

    public DateTime CreatedAt { get; }

    public static BoostType ParseBoostType(string text) => text == "iap" ? BoostType.Iap : BoostType.Start;

    public static BoostData FromDocument(DocumentSnapshot document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return new BoostData(document.Id, new FirestoreDataObject(document.ToDictionary()));
    }
}
