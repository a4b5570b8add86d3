/*
 * Parses both league sets and the bot names from the seed once, when constructed, and picks
 * between the sets on each read of Leagues. ById and ConfigurationData go through that property,
 * so applying or removing the fixture changes their results without a reload. Callers that keep a
 * league's index must therefore allow for the list getting shorter.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.Server.Seed;

namespace Orvane.Server.Leagues;

/// <summary>
/// The leagues and the bot names of the seed (<c>Seed/leagues.json</c>), the same for every game:
/// five leagues, or eleven while the "eleven-leagues" fixture is applied.
/// </summary>
public sealed class LeagueCatalogue
{
    private readonly SeedFixtures _fixtures;
    private readonly IReadOnlyList<LeagueLevel> _leagues;
    private readonly IReadOnlyList<LeagueLevel> _elevenLeagues;

    public LeagueCatalogue(SeedFixtures fixtures)
    {
        _fixtures = fixtures;
        var seed = SeedFiles.Load("leagues");
        _leagues = Read(seed["leagues"]!.AsArray());
        _elevenLeagues = Read(seed["elevenLeagues"]!.AsArray());
        BotNames = seed["botNames"]!.AsArray().Select(n => (string)n!).ToList();
    }

    private static List<LeagueLevel> Read(JsonArray entries)
    {
        var leagues = new List<LeagueLevel>();
        foreach (var entry in entries)
        {
            var key = (string)entry!["key"]!;
            // The number after "league" is the index: "league3" gives 3. A key without a number
            // there throws, so a bad seed fails in the constructor.
            var index = int.Parse(key["league".Length..], CultureInfo.InvariantCulture);
            var transitions = new Dictionary<int, LeagueMovers>();
            // The group size is in the key: "members20" is stored under 20 with its promote and
            // relegate counts. Two keys that parse to the same size make Add throw.
            foreach (var (sizeKey, movers) in entry["transitions"]!.AsObject())
                transitions.Add(int.Parse(sizeKey["members".Length..], CultureInfo.InvariantCulture), new LeagueMovers((int)movers!["promote"]!, (int)movers["relegate"]!));
            var id = (string)entry["leagueId"]!;
            leagues.Add(new LeagueLevel(index, key, id, key, (double)entry["ticketMultiplier"]!, transitions));
        }

        // Sorted by number, since text order would put "league10" before "league2". Position and
        // index agree only while the seed's numbers run from 0 without gaps.
        return leagues.OrderBy(l => l.Index).ToList();
    }

    /// <summary>Bottom first; the index is the position.</summary>
    public IReadOnlyList<LeagueLevel> Leagues => _fixtures.IsApplied(SeedFixtures.ElevenLeagues) ? _elevenLeagues : _leagues;

    public IReadOnlyList<string> BotNames { get; }

    /// <summary>
    /// Searches the set in force now, so an id found only in the larger set gives null while the
    /// fixture is off.
    /// </summary>
    public LeagueLevel? ById(string? leagueId) => Leagues.FirstOrDefault(l => l.LeagueId == leagueId);

    /// <summary>The configuration answer's <c>data</c>: one entry per league, keyed "league" + index.</summary>
    public JsonObject ConfigurationData()
    {
        // Built anew on each call, because a JsonNode can have only one parent and the caller
        // attaches this one to its own answer.
        var data = new JsonObject();
        foreach (var league in Leagues)
        {
            var transitions = new JsonObject();
            // Ordered by number so the output doesn't depend on the dictionary's order.
            foreach (var (size, movers) in league.Transitions.OrderBy(t => t.Key))
                transitions["members" + size.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["promote"] = movers.Promote, ["relegate"] = movers.Relegate };
            data[league.Key] = new JsonObject
            {
                ["leagueId"] = league.LeagueId,
                ["displayId"] = league.DisplayId,
                ["rewards"] = new JsonObject { ["ticketMultiplier"] = league.TicketMultiplier },
                ["transitions"] = transitions,
            };
        }

        return data;
    }
}
