/*
 * Turns an LNURL answer into checked values for the records' Parse methods. They call ReadObject
 * first, then pass its root to String, Msat or Url, which throw LnurlException on a bad field.
 * WithQuery serves the way back, building the callback URL to request.
 */
using System.Text.Json;

namespace Orvane.Lightning.Lnurl;

/// <summary>Reading LNURL answers: an object, or the service's <c>{"status":"ERROR","reason"}</c>.</summary>
internal static class LnurlJson
{
    public static JsonElement ReadObject(string json)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json);
            // The clone outlives the document, which is disposed on leaving this block.
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new LnurlException("The answer is not JSON");
        }

        if (root.ValueKind != JsonValueKind.Object)
            throw new LnurlException("The answer is not a JSON object");
        // Tested before any field is read, so a refusal surfaces as LnurlServiceException, which a
        // catch of LnurlException does not cover.
        if (root.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String
            && string.Equals(status.GetString(), "ERROR", StringComparison.OrdinalIgnoreCase))
            throw new LnurlServiceException(root.TryGetProperty("reason", out var reason) && reason.ValueKind == JsonValueKind.String ? reason.GetString()! : "");
        return root;
    }

    public static string String(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new LnurlException($"\"{name}\" is missing or not text");

    /// <summary>
    /// TryGetInt64 also turns away fractions such as 1.5 and values beyond the long range.
    /// </summary>
    public static long Msat(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) && n >= 0
            ? n
            : throw new LnurlException($"\"{name}\" is missing or not a whole non-negative number");

    public static Uri Url(JsonElement root, string name, bool allowLoopbackHttp)
    {
        var text = String(root, name);
        // Plain http passes only for .onion hosts, or for loopback when the caller allows it.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url)
            || !(url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && (url.Host.EndsWith(".onion", StringComparison.OrdinalIgnoreCase) || (allowLoopbackHttp && url.IsLoopback)))))
            throw new LnurlException($"\"{name}\" is not an https URL");
        return url;
    }

    /// <summary>
    /// Values are escaped but names go in as given.
    /// </summary>
    public static Uri WithQuery(Uri url, params (string Name, string Value)[] parameters)
    {
        var query = string.Join("&", parameters.Select(p => p.Name + "=" + Uri.EscapeDataString(p.Value)));
        var text = url.AbsoluteUri;
        var fragment = text.IndexOf('#', StringComparison.Ordinal);
        if (fragment >= 0)
            text = text[..fragment];
        return new Uri(text + (string.IsNullOrEmpty(url.Query) ? "?" : "&") + query);
    }
}
