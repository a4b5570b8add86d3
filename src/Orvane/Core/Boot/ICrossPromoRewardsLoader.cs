namespace Orvane.Core.Boot;

using System.Text.Json.Nodes;

/// <summary>Takes the boot answer's cross-promotion rewards (the cross-promotion service).</summary>
public interface ICrossPromoRewardsLoader
{
    /// <param name="rewards">game id → reward record; none when the answer had none</param>
    void LoadCrossPromoRewards(JsonObject? rewards);
}
