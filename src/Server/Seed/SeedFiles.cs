using System.Text.Json.Nodes;

namespace Orvane.Server.Seed;

/// <summary>The seed data that ships with the server (<c>Seed/*.json</c>, embedded in the assembly).</summary>
public static class SeedFiles
{
    /// <summary>The placeholder in seed texts for the server's own address, ending in "/".</summary>
    public const string RootPlaceholder = "{root}";

    public static JsonObject Load(string name)
    {
        using var stream = typeof(SeedFiles).Assembly.GetManifestResourceStream("Orvane.Server.Seed." + name + ".json")
            ?? throw new InvalidOperationException("No seed file " + name);
        return JsonNode.Parse(stream)?.AsObject() ?? throw new InvalidDataException("Seed file " + name + " is empty");
    }

    /// <summary>A copy of <paramref name="node"/> with the root placeholder in every text replaced by <paramref name="root"/>.</summary>
    public static JsonNode? WithRoot(JsonNode? node, string root) => node switch
    {
        JsonObject obj => new JsonObject(obj.Select(p => KeyValuePair.Create(p.Key, WithRoot(p.Value, root)))),
        JsonArray array => new JsonArray([.. array.Select(e => WithRoot(e, root))]),
        JsonValue value when value.TryGetValue(out string? text) => JsonValue.Create(text.Replace(RootPlaceholder, root, StringComparison.Ordinal)),
        _ => node?.DeepClone(),
    };

    /// <summary>Only the parts of <paramref name="node"/> whose texts carry the root placeholder; null when none do.</summary>
    public static JsonNode? RootBearing(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                var kept = new JsonObject();
                foreach (var (key, child) in obj)
                {
                    if (RootBearing(child) is { } part)
                        kept[key] = part;
                }

                return kept.Count > 0 ? kept : null;
            case JsonArray array:
                // lists are stored as nodes keyed "0", "1", …: keep the positions
                var positions = new JsonObject();
                for (var i = 0; i < array.Count; i++)
                {
                    if (RootBearing(array[i]) is { } part)
                        positions[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = part;
                }

                return positions.Count > 0 ? positions : null;
            case JsonValue value when value.TryGetValue(out string? text) && text.Contains(RootPlaceholder, StringComparison.Ordinal):
                return value.DeepClone();
            default:
                return null;
        }
    }
}
