using System.Text.Json.Nodes;
using Orvane.Server.Documents;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Events;

/// <summary>
/// The public boost list of each event, <c>events/{eventId}/publicBoosts</c>. Each new boost's
/// <c>createdAt</c> lies strictly above every earlier one of its event (the client pages by that
/// value alone), and a boost's owner is kept here, never in the public document: while a boost
/// is anonymous its <c>vantorId</c> is "".
/// </summary>
public sealed class PublicBoosts : Erasure.IErasablePlayerData
{
    public const string Iap = "iap";
    public const string Start = "start";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS boost_owners (
            event_id TEXT NOT NULL,
            boost_id TEXT NOT NULL,
            uid TEXT NOT NULL,
            PRIMARY KEY (event_id, boost_id)
        );
        """;

    private readonly DocumentDatabase _documents;
    private readonly RealtimeDatabase _realtime;
    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();

    public PublicBoosts(DocumentDatabase documents, RealtimeDatabase realtime, SqliteStore store, TimeProvider clock)
    {
        _documents = documents;
        _realtime = realtime;
        _store = store;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    /// <summary>One boost of an event's jackpot as its public document shows it.</summary>
    public sealed record Boost
    {
        public required string EventId { get; init; }

        public required string BoostId { get; init; }

        /// <summary>In sats.</summary>
        public required long Amount { get; init; }

        public required bool Anonymous { get; init; }

        /// <summary>The key of the thank-you text.</summary>
        public required string ReplyStringId { get; init; }

        /// <summary><see cref="Iap"/> or <see cref="Start"/>.</summary>
        public required string BoostType { get; init; }

        /// <summary>The buyer, who alone may show their name on it; none for the server's own boosts.</summary>
        public string? OwnerUid { get; init; }

        /// <summary>A name shown in place of the owner's (the seed's sample boosts).</summary>
        public string? ShownName { get; init; }
    }

    /// <summary>The outcome of a change of a boost's anonymity.</summary>
    public enum Change
    {
        Done,
        Missing,
        NotOwner,
    }

    public static string CollectionPath(string eventId) => "events/" + eventId + "/publicBoosts";

    /// <summary>Writes a boost (an existing id is left as it is) and records its owner; returns its <c>createdAt</c>.</summary>
    public DocTimestamp Add(Boost boost)
    {
        var path = CollectionPath(boost.EventId) + "/" + boost.BoostId;
        lock (_gate)
        {
            if (_documents.Get(path) is { } existing)
                return existing.Fields.GetValueOrDefault("createdAt") is DocTimestamp at ? at : default;
            var createdAt = NextCreatedAt(boost.EventId);
            if (boost.OwnerUid is not null)
            {
                _store.Execute("INSERT OR REPLACE INTO boost_owners (event_id, boost_id, uid) VALUES ($e, $b, $u)",
                    ("$e", boost.EventId), ("$b", boost.BoostId), ("$u", boost.OwnerUid));
            }

            var name = boost.Anonymous ? "" : boost.ShownName ?? (boost.OwnerUid is null ? "" : NameOf(boost.OwnerUid));
            _documents.Set(path, new Dictionary<string, object?>
            {
                ["vantorId"] = name,
                ["replyStringId"] = boost.ReplyStringId,
                ["anonymous"] = boost.Anonymous,
                ["amount"] = boost.Amount,
                ["boostType"] = boost.BoostType,
                ["createdAt"] = createdAt,
            });
            return createdAt;
        }
    }

    /// <summary>Shows or hides the owner's name on their boost; only the owner may.</summary>
    public Change SetAnonymous(string uid, string eventId, string boostId, bool anonymous)
    {
        var path = CollectionPath(eventId) + "/" + boostId;
        lock (_gate)
        {
            if (_documents.Get(path) is null)
                return Change.Missing;
            var owner = _store.Query("SELECT uid FROM boost_owners WHERE event_id = $e AND boost_id = $b", r => r.GetString(0), ("$e", eventId), ("$b", boostId)).FirstOrDefault();
            if (!string.Equals(owner, uid, StringComparison.Ordinal))
                return Change.NotOwner;
            _documents.Merge(path, new Dictionary<string, object?>
            {
                ["anonymous"] = anonymous,
                ["vantorId"] = anonymous ? "" : NameOf(uid),
            });
            return Change.Done;
        }
    }

    // strictly after the event's newest boost, and never before now
    private DocTimestamp NextCreatedAt(string eventId)
    {
        var now = DocTimestamp.FromDateTimeOffset(_clock.GetUtcNow());
        var newest = _documents.Query(new DocumentQuery(CollectionPath(eventId), orderBy: [new FieldOrder("createdAt", Descending: true)], limit: 1))
            .Select(d => d.Fields.GetValueOrDefault("createdAt")).OfType<DocTimestamp>().FirstOrDefault();
        if (newest < now)
            return now;
        var next = newest.ToDateTimeOffset().AddMilliseconds(1);
        return DocTimestamp.FromDateTimeOffset(next);
    }

    private string NameOf(string uid) =>
        _realtime.Main.Get(PlayerProfiles.ProfilePath(uid) + "/vantorId") is JsonValue value && value.TryGetValue(out string? name) ? name : "";

    /// <summary>Which boosts the player bought; the boosts themselves stay in the public list.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("boost_owners", "uid"));
}
