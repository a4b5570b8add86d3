using System.Text.Json.Serialization;

namespace Orvane.Lightning.Lnurl;

/// <summary>
/// An LNURL-withdraw offer: the wallet makes an invoice between the two bounds (millisatoshis)
/// and calls <see cref="Callback"/> with <see cref="K1"/> and it.
/// </summary>
public sealed record WithdrawRequest(
    [property: JsonPropertyName("callback")] string Callback,
    [property: JsonPropertyName("k1")] string K1,
    [property: JsonPropertyName("minWithdrawable")] long MinWithdrawable,
    [property: JsonPropertyName("maxWithdrawable")] long MaxWithdrawable,
    [property: JsonPropertyName("defaultDescription")] string DefaultDescription)
{
    public const string TagValue = "withdrawRequest";

    [JsonPropertyName("tag")]
    public string Tag => TagValue;

    /// <summary>Reads and checks the service's answer; an "ERROR" becomes <see cref="LnurlServiceException"/>.</summary>
    public static WithdrawRequest Parse(string json, bool allowLoopbackHttp = false)
    {
        var root = LnurlJson.ReadObject(json);
        if (LnurlJson.String(root, "tag") != TagValue)
            throw new LnurlException("Not a withdraw request");
        var callback = LnurlJson.Url(root, "callback", allowLoopbackHttp);
        var k1 = LnurlJson.String(root, "k1");
        if (k1.Length == 0)
            throw new LnurlException("\"k1\" is empty");
        var min = LnurlJson.Msat(root, "minWithdrawable");
        var max = LnurlJson.Msat(root, "maxWithdrawable");
        if (min > max)
            throw new LnurlException("\"minWithdrawable\" is above \"maxWithdrawable\"");
        var description = root.TryGetProperty("defaultDescription", out var d) && d.ValueKind == System.Text.Json.JsonValueKind.String ? d.GetString()! : "";
        return new WithdrawRequest(callback.AbsoluteUri, k1, min, max, description);
    }

    /// <summary>The callback with <c>k1</c> and <c>pr</c> added to its query.</summary>
    public Uri CallbackFor(string invoice) => LnurlJson.WithQuery(new Uri(Callback), ("k1", K1), ("pr", invoice));
}
