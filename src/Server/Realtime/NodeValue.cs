using System.Text.Json.Nodes;

namespace Orvane.Server.Realtime;

/// <summary>What a reader of one node gets: the canonical JSON text, its hash, and the revision it reflects.</summary>
public sealed record NodeValue(string Json, string Hash, long Revision)
{
    public bool Exists => Json != "null";

    public JsonNode? ToNode() => JsonNode.Parse(Json);
}
