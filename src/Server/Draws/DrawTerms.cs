using System.Text.Json.Nodes;

namespace Orvane.Server.Draws;

/// <summary>
/// What a game's next draws are made of: their length, prize lines (jackpots and runners-up for a
/// jackpot game, fixed prizes otherwise), the cap of the purchasable jackpot and the claim window.
/// </summary>
public sealed record DrawTerms
{
    public const int MaxLines = 20;
    public const long MaxCount = 1000;
    public const long MaxAmount = 2_100_000_000_000_000;

    public required TimeSpan Length { get; init; }

    /// <summary>A development length from the settings or an admin, not the UTC day.</summary>
    public required bool DevLength { get; init; }

    public required IReadOnlyList<PrizeLine> Jackpots { get; init; }

    public required IReadOnlyList<PrizeLine> RunnersUp { get; init; }

    /// <summary>The fixed prizes of a game without jackpots.</summary>
    public required IReadOnlyList<PrizeLine> Prizes { get; init; }

    /// <summary>The most the purchasable jackpot grows to, in sats.</summary>
    public required long JackpotCap { get; init; }

    public required int ClaimWindowDays { get; init; }

    public static IReadOnlyList<PrizeLine> ReadLines(JsonNode? node, string amountKey) =>
        node is JsonArray array
            ? [.. array.OfType<JsonObject>().Select(line => new PrizeLine(Long(line["count"]), Long(line[amountKey])))]
            : [];

    public static JsonArray WriteLines(IEnumerable<PrizeLine> lines, string amountKey) =>
        [.. lines.Select(line => (JsonNode)new JsonObject { ["count"] = line.Count, [amountKey] = line.Amount })];

    /// <summary>A problem with a list of lines given by an admin; null when it is fine.</summary>
    public static string? LinesError(IReadOnlyList<PrizeLine>? lines, string name)
    {
        if (lines is null)
            return null;
        if (lines.Count > MaxLines)
            return $"\"{name}\" has at most {MaxLines} lines";
        return lines.Any(l => l.Count is < 1 or > MaxCount || l.Amount is < 1 or > MaxAmount)
            ? $"each line of \"{name}\" has a count of 1 to {MaxCount} and a positive amount of sats"
            : null;
    }

    private static long Long(JsonNode? node) => node is JsonValue value && value.TryGetValue(out long number) ? number : 0;
}
