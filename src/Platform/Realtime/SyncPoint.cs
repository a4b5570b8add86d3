using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Wire;

namespace Orvane.Platform.Realtime;

/// <summary>One listened path: its listeners, its stream and the server's last value of it.</summary>
internal sealed class SyncPoint(DatabasePath path)
{
    public DatabasePath Path { get; } = path;
    public List<ValueListener> Listeners { get; } = [];

    /// <summary>The open stream; null while offline.</summary>
    public SseConnection? Connection { get; set; }

    public JsonNode? ServerValue { get; set; }
    public long ServerRevision { get; set; }
    public bool HasServerValue { get; set; }

    /// <summary>The canonical text of the value the listeners were last given, so an unchanged value is not sent again.</summary>
    public string? LastDelivered { get; set; }
}
