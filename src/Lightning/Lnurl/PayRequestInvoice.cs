using System.Text.Json.Serialization;

namespace Orvane.Lightning.Lnurl;

/// <summary>The pay callback's answer: the invoice (<c>pr</c>) and an empty route list.</summary>
public sealed record PayRequestInvoice([property: JsonPropertyName("pr")] string Pr)
{
    [JsonPropertyName("routes")]
    public IReadOnlyList<object> Routes { get; } = [];

    public static PayRequestInvoice Parse(string json)
    {
        var root = LnurlJson.ReadObject(json);
        var pr = LnurlJson.String(root, "pr");
        return pr.Length == 0 ? throw new LnurlException("\"pr\" is empty") : new PayRequestInvoice(pr);
    }
}
