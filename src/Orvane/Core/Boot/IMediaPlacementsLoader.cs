namespace Orvane.Core.Boot;

using System.Text.Json.Nodes;

/// <summary>Takes the boot answer's media placements (the media-placement service).</summary>
public interface IMediaPlacementsLoader
{
    /// <param name="placements">placement id → placement record; none when the answer had none</param>
    void Load(JsonObject? placements);
}
