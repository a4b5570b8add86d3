using System.Text.Json.Nodes;
using Orvane.Wire;

namespace Orvane.Platform.Realtime;

/// <summary>A write of this client laid over the local copy until the server's value holds it.</summary>
internal sealed class PendingWrite(List<(DatabasePath Path, JsonNode? Value)> sets)
{
    public List<(DatabasePath Path, JsonNode? Value)> Sets { get; set; } = sets;

    /// <summary>The server's revision that holds the write, once it is confirmed.</summary>
    public long? CommittedRevision { get; set; }

    public bool Touches(DatabasePath path) => Sets.Any(s => s.Path.Overlaps(path));
}
