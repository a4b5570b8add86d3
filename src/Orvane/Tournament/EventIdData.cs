namespace Orvane.Tournament;

using Orvane.Core.Data;

/// <summary>The current draw's event id, read from <c>prizeDraws/{gameId}/0</c>; empty when the node or its id is missing.</summary>
public sealed class EventIdData
{
    public EventIdData()
    {
    }

    public EventIdData(DataObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        EventId = data.StringOrReport("id", "");
    }

    public string EventId { get; } = "";
}
