using System.Text.Json.Serialization;

namespace Orvane.Lightning.Lnurl;

/// <summary>The plain answer of an LNURL callback: <c>{"status":"OK"}</c> or <c>{"status":"ERROR","reason"}</c>.</summary>
public sealed record LnurlStatus(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("reason"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Reason = null)
{
    public static LnurlStatus Ok { get; } = new("OK");

    public static LnurlStatus Error(string reason) => new("ERROR", reason);

    public bool IsOk => Status == "OK";

    /// <summary>Reads a callback answer; an "ERROR" becomes <see cref="LnurlServiceException"/>.</summary>
    public static LnurlStatus Parse(string json)
    {
        var root = LnurlJson.ReadObject(json);
        return LnurlJson.String(root, "status") == "OK" ? Ok : throw new LnurlException("The callback did not answer OK");
    }
}
