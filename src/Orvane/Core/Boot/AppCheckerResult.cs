namespace Orvane.Core.Boot;

using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>The boot answer: <c>{status, message, data}</c>; status 200 is success.</summary>
public sealed class AppCheckerResult
{
    public int Status { get; private init; }

    public string Message { get; private init; } = "";

    public AppCheckerData? Data { get; private init; }

    /// <summary>Reads the answer's text; fails with the reader's exception when it is not the expected JSON.</summary>
    public static AppCheckerResult Parse(string json)
    {
        if (JsonNode.Parse(json) is not JsonObject root)
            throw new JsonException("The boot answer is not a JSON object");
        var status = root.RequiredInt("status");
        var data = root.OptionalObject("data");
        return new AppCheckerResult
        {
            Status = status,
            Message = root.OptionalString("message", ""),
            Data = status == 200 ? AppCheckerData.Parse(data ?? throw new FormatException("The boot answer has no \"data\"")) : null,
        };
    }
}
