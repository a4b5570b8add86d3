using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane.Lightning.Bolt11;

namespace Orvane.Lightning.Lnurl;

/// <summary>
/// An LNURL-pay offer (also what a Lightning address resolves to): the payer picks an amount
/// between the bounds (millisatoshis), calls <see cref="Callback"/> with it and gets an invoice
/// whose description hash is the SHA-256 of <see cref="Metadata"/> as sent.
/// </summary>
public sealed record PayRequest(
    [property: JsonPropertyName("callback")] string Callback,
    [property: JsonPropertyName("minSendable")] long MinSendable,
    [property: JsonPropertyName("maxSendable")] long MaxSendable,
    [property: JsonPropertyName("metadata")] string Metadata)
{
    public const string TagValue = "payRequest";

    [JsonPropertyName("tag")]
    public string Tag => TagValue;

    /// <summary>The metadata text for a plain description and, for an address, its identifier entry.</summary>
    public static string MetadataFor(string description, LightningAddress? address = null)
    {
        var entries = new List<string[]> { new[] { "text/plain", description } };
        if (address is not null)
            entries.Add(["text/identifier", address.ToString()]);
        return JsonSerializer.Serialize(entries);
    }

    public static PayRequest Parse(string json, bool allowLoopbackHttp = false)
    {
        var root = LnurlJson.ReadObject(json);
        if (LnurlJson.String(root, "tag") != TagValue)
            throw new LnurlException("Not a pay request");
        var callback = LnurlJson.Url(root, "callback", allowLoopbackHttp);
        var min = LnurlJson.Msat(root, "minSendable");
        var max = LnurlJson.Msat(root, "maxSendable");
        if (min < 1 || min > max)
            throw new LnurlException("\"minSendable\" must be at least 1 and at most \"maxSendable\"");
        var metadata = LnurlJson.String(root, "metadata");
        var request = new PayRequest(callback.AbsoluteUri, min, max, metadata);
        _ = request.Description;
        return request;
    }

    /// <summary>The <c>text/plain</c> entry; the metadata must hold exactly one.</summary>
    [JsonIgnore]
    public string Description
    {
        get
        {
            List<JsonElement> entries;
            try
            {
                using var document = JsonDocument.Parse(Metadata);
                if (document.RootElement.ValueKind != JsonValueKind.Array)
                    throw new LnurlException("\"metadata\" is not a JSON array");
                entries = document.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
            }
            catch (JsonException)
            {
                throw new LnurlException("\"metadata\" is not JSON");
            }

            if (entries.Any(e => e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0 || e[0].ValueKind != JsonValueKind.String))
                throw new LnurlException("\"metadata\" entries must be arrays that start with their type");
            var plain = entries.Where(e => e[0].GetString() == "text/plain").ToList();
            if (plain.Count != 1 || plain[0].GetArrayLength() < 2 || plain[0][1].ValueKind != JsonValueKind.String)
                throw new LnurlException("\"metadata\" must hold one text/plain entry");
            return plain[0][1].GetString()!;
        }
    }

    /// <summary>SHA-256 of the metadata text's UTF-8 bytes: the <c>h</c> field the invoice must carry.</summary>
    [JsonIgnore]
    public byte[] MetadataHash => SHA256.HashData(Encoding.UTF8.GetBytes(Metadata));

    public Uri CallbackFor(long amountMsat) => LnurlJson.WithQuery(new Uri(Callback), ("amount", amountMsat.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Checks the invoice a callback returned: the asked amount and the metadata's hash.</summary>
    public void CheckInvoice(Bolt11Invoice invoice, long amountMsat)
    {
        ArgumentNullException.ThrowIfNull(invoice);
        if (invoice.AmountMsat != amountMsat)
            throw new LnurlException("The invoice is for another amount");
        if (invoice.DescriptionHash is null || !invoice.DescriptionHash.AsSpan().SequenceEqual(MetadataHash))
            throw new LnurlException("The invoice does not commit to the metadata");
    }
}
