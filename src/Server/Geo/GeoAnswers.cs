using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Orvane.Server.Accounts;
using Orvane.Server.Storage;

namespace Orvane.Server.Geo;

/// <summary>
/// What the location lookup answers. Loopback has no geography: the answer is a setting
/// (<c>Geo:Default:*</c>, United States / California unless configured), replaced for everyone or
/// for one uid by the admin action, which can also make the lookup fail in each of its ways.
/// </summary>
public sealed class GeoAnswers : Erasure.IErasablePlayerData
{
    /// <summary>The failures the admin action can set: body status 429, an unsuccessful lookup, HTTP 404.</summary>
    public static readonly string[] Failures = ["rate-limited", "lookup-failed", "not-found"];

    public static readonly string[] Fields = ["continent", "continentCode", "country", "countryCode", "region", "regionName"];

    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS geo_answers (
            uid TEXT NOT NULL PRIMARY KEY,
            answer TEXT,
            failure TEXT
        );
        """;

    private const string Everyone = "";

    private readonly SqliteStore _store;
    private readonly GeoSettings _settings;

    public GeoAnswers(SqliteStore store, Microsoft.Extensions.Options.IOptions<GeoSettings> settings)
    {
        _store = store;
        _settings = settings.Value;
        store.EnsureSchema(Schema);
    }

    /// <summary>The lookup for <paramref name="uid"/>: its own override, else everyone's, else the setting.</summary>
    public (JsonObject? Answer, string? Failure) For(string uid)
    {
        foreach (var key in new[] { uid, Everyone })
        {
            if (_store.Query("SELECT answer, failure FROM geo_answers WHERE uid = $uid",
                    r => (r.IsDBNull(0) ? null : JsonNode.Parse(r.GetString(0)) as JsonObject, r.TextOrNull(1)), ("$uid", key)) is [var found, ..])
                return found;
        }

        return (Default(), null);
    }

    /// <summary>Stores an override; with neither an answer nor a failure it removes the override.</summary>
    public void Set(string? uid, JsonObject? answer, string? failure) => _store.InTransaction((connection, transaction) =>
        answer is null && failure is null
            ? Sql.Execute(connection, transaction, "DELETE FROM geo_answers WHERE uid = $uid", ("$uid", uid ?? Everyone))
            : Sql.Execute(connection, transaction,
                "INSERT INTO geo_answers (uid, answer, failure) VALUES ($uid, $a, $f) ON CONFLICT(uid) DO UPDATE SET answer = excluded.answer, failure = excluded.failure",
                ("$uid", uid ?? Everyone), ("$a", answer?.ToJsonString()), ("$f", failure)));

    private JsonObject Default()
    {
        var place = _settings.Default;
        return new JsonObject
        {
            ["continent"] = place.Continent,
            ["continentCode"] = place.ContinentCode,
            ["country"] = place.Country,
            ["countryCode"] = place.CountryCode,
            ["region"] = place.Region,
            ["regionName"] = place.RegionName,
        };
    }

    /// <summary>The location answer set for the player.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("geo_answers", "uid"));
}
